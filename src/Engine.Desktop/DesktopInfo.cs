namespace Brakkon.Engine.Desktop; internal static class DesktopInfo { }
