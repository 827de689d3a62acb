public static class B
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frame-probe") return FrameProbe.Run(args);
        return 0;
    }
}
