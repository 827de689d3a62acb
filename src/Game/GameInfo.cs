namespace Brakkon; internal static class GameInfo { public const string Title = "Tiny Brakkon Dash"; }
