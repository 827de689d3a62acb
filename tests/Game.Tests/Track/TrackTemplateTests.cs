namespace Brakkon.Tests.Track;

/// <summary>The track's pooled pieces ship as templates in the engine's format, in step with the kit that makes them.</summary>
public class TrackTemplateTests
{
    // Set to the repository's src/Game/Resources folder to write the files again after the kit changed.
    private const string WriteVariable = "BRAKKON_WRITE_TRACK_TEMPLATES";

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (TrackKit.PlatformSpec p in TrackKit.Platforms) data.Add(TrackTemplateWriter.PlatformFolder + p.Name);
        foreach (TrackKit.SceneSpec s in TrackKit.Scenes) data.Add(TrackTemplateWriter.SceneFolder + s.Name);
        return data;
    }

    private static GameObject Built(string path)
    {
        // The files hold the pieces without their look (the game dresses them when it loads them);
        // a scene built earlier in this process may have installed the look.
        var (dressPlatform, dressScene) = (TrackKit.DressPlatform, TrackKit.DressScene);
        TrackKit.DressPlatform = null;
        TrackKit.DressScene = null;
        try
        {
            foreach (TrackKit.PlatformSpec p in TrackKit.Platforms)
                if (TrackTemplateWriter.PlatformFolder + p.Name == path) return TrackKit.BuildPlatform(p).GameObject;
            foreach (TrackKit.SceneSpec s in TrackKit.Scenes)
                if (TrackTemplateWriter.SceneFolder + s.Name == path) return TrackKit.BuildScene(s).GameObject;
        }
        finally
        {
            TrackKit.DressPlatform = dressPlatform;
            TrackKit.DressScene = dressScene;
        }
        throw new ArgumentException(path);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_shipped_template_is_what_the_kit_makes_and_loads_back_the_same(string path)
    {
        string json = TrackTemplateWriter.ToJson(Built(path));
        if (Environment.GetEnvironmentVariable(WriteVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, path))!);
            File.WriteAllText(Path.Combine(folder, path + ".json"), json);
        }
        string shipped = File.ReadAllText(Path.Combine(Resources.Root, path + ".json"));
        Assert.Equal(json, shipped);

        GameObject? loaded = TemplateLoader.FromJson(shipped, path + ".json");
        Assert.NotNull(loaded);
        Assert.Equal(json, TrackTemplateWriter.ToJson(loaded!));
    }

    [Fact]
    public void The_scene_lays_the_loaded_templates_with_their_ground_on_the_platform_layer()
    {
        using var f = new TrackFixture(hero: false);
        f.Host.Step();
        Assert.DoesNotContain(f.Errors, e => e.Contains("did not load", StringComparison.Ordinal));
        PlatformObject first = f.CentrePlatforms()[0];
        BoxCollider ground = first.Transform.Find("Ground")!.GameObject.GetComponent<BoxCollider>()!;
        Assert.Equal(TrackKit.PlatformLayer, ground.GameObject.Layer);
        Assert.Equal(new Vector3(TrackKit.Width, 0.5f, first.overrideSize.Z), ground.Size);
        SceneObject festive = f.Manager.scenes[3];
        Assert.Single(festive.holiDecorations);
        Assert.Same(festive.Transform, festive.holiDecorations[0].Transform.Parent);
    }
}
