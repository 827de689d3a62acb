using BenchmarkDotNet.Running;

namespace Brakkon.Bench;

public static class Program
{
    // Pick benchmarks by name: dotnet run -c Release --project bench -- --filter '*Frame*'
    // The window's frame probe: dotnet run -c Release --project bench -- frame-probe [seconds]
    // The cost of the durable saves in the seeded autoplay: dotnet run -c Release --project bench -- durable-saves [seconds]
    // What the running game draws, counted headless: dotnet run -c Release --project bench -- draw-counts [seconds] [sight]
    // The window's slow frames in a capped autoplay and what was in them: ... -- frame-spikes DATA_DIR [seconds]
    // The window's running frames drawn with the sections out of sight left out and whole, compared: ... -- sections-check DATA_DIR [seconds] [png-folder]
    // What the software renderer shades in the window's running frames, batch by batch, and in other orders: ... -- shading-check DATA_DIR [seconds] [every]
    // Two screenshots of the same moment, pixel by pixel: ... -- picture-diff A.png B.png [more pairs]
    // The game's own options with the backend's knobs from the environment: ... -- window [game options]
    // The game's frame beside a plain raylib loop of the same meshes, in the window: ... -- draw-peer DATA_DIR [pairs] [frames] [at-seconds]
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frame-probe") return FrameProbe.Run(args);
        if (args.Length > 0 && args[0] == "durable-saves") return DurableSaveProbe.Run(args);
        if (args.Length > 0 && args[0] == "draw-counts") return DrawCountProbe.Run(args);
        if (args.Length > 0 && args[0] == "draw-peer") return DrawPeerProbe.Run(args);
        if (args.Length > 0 && args[0] == "frame-spikes") return FrameSpikeProbe.Run(args);
        if (args.Length > 0 && args[0] == "picture-diff") return PictureCompare.Run(args);
        if (args.Length > 0 && args[0] == "sections-check") return SectionCheck.Run(args);
        if (args.Length > 0 && args[0] == "shading-check") return ShadingCheck.Run(args);
        if (args.Length > 0 && args[0] == "window") { DrawPeerProbe.UIKnobs(); DrawPeerProbe.BackendKnobsOnceOpen(); return Brakkon.Runner.Program.Run(args[1..]); }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
