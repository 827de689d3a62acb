namespace Brakkon.Services; public static class ServicesInfo { public const string Name = "local"; }
