/*
 * Checks how device facts (GPU name, memory, screen height, stencil support) become a quality
 * tier, and which shader detail, render size, keyword and bloom behaviour result. The facts, the
 * tier and the engine settings are static, so one test's values would reach the next; the
 * constructor and Dispose reset them around each case. Most tests set the facts through TierFor
 * and then read the static results. The two bloom tests also swap Graphics.Backend for a recorder
 * that notes pass numbers instead of drawing, and clear it again in a finally block.
 */
using Brakkon.Platform;

namespace Brakkon.Tests.Startup;

/// <summary>The quality tier from the device facts, and what follows from it.</summary>
public sealed class QualityTierTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public QualityTierTests() => ProcessState.ResetAll();

    /// <summary>
    /// Runs after each theory row too, since xUnit builds a new instance per case. The screen size
    /// and shader globals that the tests change are put back before the host goes.
    /// </summary>
    public void Dispose()
    {
        ProcessState.ResetAll();
        Screen.SetResolution(1280, 720, false);
        Shader.ResetGlobals();
        _host.Dispose();
    }

    /// <summary>
    /// The defaults leave the GPU name to decide alone: 1024 MB is under both memory thresholds
    /// (1500 and 2000) and 1080 is over the 700 height limit. Facts and the force flag must be
    /// written before Initialize, which works from them. The flag is written on every call, so a
    /// forced run does not carry over into the next.
    /// </summary>
    private static int TierFor(string gpu, long memoryMB = 1024, int screenHeight = 1080, bool force = false)
    {
        AndroidDevice.Facts = new DeviceFacts { GraphicsDeviceName = gpu, TotalMemoryMB = memoryMB, ScreenHeight = screenHeight };
        QualityLevel.ForceHighQuality = force;
        QualityLevel.Initialize();
        return QualityLevel.m_iQualityLevel;
    }

    [Theory]
    [InlineData("Adreno (TM) 330", 4)]
    [InlineData("Adreno (TM) 640", 5)]      // above every listed model: the last tier
    [InlineData("Adreno (TM) 200", 0)]
    [InlineData("Adreno (TM) 306", 1)]
    [InlineData("Adreno (TM) 310", 1)]      // between 306 and 320: the next listed model
    [InlineData("Adreno", 0)]               // no digits: the table's first tier
    [InlineData("PowerVR SGX 544MP", 3)]
    [InlineData("PowerVR SGX 600", 5)]
    [InlineData("Mali-760", 5)]
    [InlineData("Mali-72", 0)]              // first digits 72: position 0
    [InlineData("Mali-T628 MP6", 4)]
    [InlineData("NVIDIA Tegra 3", 0)]
    [InlineData("NVIDIA Tegra 4", 1)]
    [InlineData("Intel(R) HD Graphics", 4)]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", 0)] // this machine's software renderer
    [InlineData("Adreno 99999999999999", 0)] // a digit run too long to read counts as none
    public void Families_and_models_give_their_table_tier(string gpu, int tier)
    {
        Assert.Equal(tier, TierFor(gpu));
    }

    /// <summary>
    /// Both thresholds are exclusive: exactly 2000 MB for Mali or 1500 MB for Tegra leaves the
    /// table tier, and one more gives tier 5.
    /// </summary>
    [Theory]
    [InlineData("Mali-72", 2000, 0)]
    [InlineData("Mali-72", 2001, 5)]
    [InlineData("NVIDIA Tegra 3", 1500, 0)]
    [InlineData("NVIDIA Tegra 3", 1501, 5)]
    [InlineData("Adreno 200", 8000, 0)]     // memory lifts only Mali and Tegra
    public void Memory_lifts_Mali_and_Tegra_above_their_thresholds(string gpu, long memory, int tier)
    {
        Assert.Equal(tier, TierFor(gpu, memory));
    }

    /// <summary>
    /// The limit is 700 inclusive. Mali-760 with 4000 MB earns tier 5 by model and by memory, so
    /// the 0 at height 699 shows that the screen check outranks both.
    /// </summary>
    [Theory]
    [InlineData(699, false, 0)]
    [InlineData(700, false, 5)]
    [InlineData(699, true, 5)]
    public void A_small_screen_wins_over_everything_but_forced_high_quality(int height, bool force, int tier)
    {
        Assert.Equal(tier, TierFor("Mali-760", 4000, height, force));
    }

    /// <summary>
    /// Shader detail steps from 200 to 300 between tiers 3 and 4, while the frame rate target stays
    /// 60 in all four rows.
    /// </summary>
    [Theory]
    [InlineData("Adreno 320", 1, 200)]
    [InlineData("Adreno 220", 3, 200)]
    [InlineData("Adreno 330", 4, 300)]
    [InlineData("Adreno 640", 5, 300)]
    public void Shader_detail_and_engine_level_follow_the_tier(string gpu, int tier, int lod)
    {
        Assert.Equal(tier, TierFor(gpu));
        Assert.Equal(lod, QualityLevel.m_iShaderLODLevel);
        // The engine's quality level is a real index (the tier), never the shader detail value.
        Assert.Equal(tier, QualitySettings.CurrentLevel);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void The_reduced_resolution_is_seven_tenths_truncated_and_the_full_size_is_taken_once()
    {
        // Odd sizes tell truncation from rounding: 1081 * 0.7 = 756.7 and 1921 * 0.7 = 1344.7,
        // which rounding would turn into 757 and 1345.
        Screen.SetResolution(1081, 1921, true);
        TierFor("Adreno 640", screenHeight: 1921);
        ResolutionManager.SetLowResolution();
        Assert.Equal((756, 1344), ResolutionManager.RenderResolution);
        // Had the second call read the screen again, the result would be 70 by 70.
        Screen.SetResolution(100, 100, true);
        ResolutionManager.SetLowResolution();
        Assert.Equal(1081, ResolutionManager.HighResolutionWidth);
        Assert.Equal((756, 1344), ResolutionManager.RenderResolution);
    }

    [Fact]
    public void Stencil_support_sets_the_keyword_and_its_absence_turns_soft_vegetation_off()
    {
        AndroidDevice.Facts = new DeviceFacts { GraphicsDeviceName = "Adreno 640", SupportsStencil = true };
        QualityLevel.Initialize();
        Assert.True(Shader.IsKeywordEnabled(QualityLevel.StencilKeyword));
        // Only the stencil fact changes, so the lost keyword and soft vegetation cannot come from
        // the tier. The keyword was on just before, which proves that Initialize clears it as well
        // as sets it.
        AndroidDevice.Facts = new DeviceFacts { GraphicsDeviceName = "Adreno 640", SupportsStencil = false };
        QualityLevel.Initialize();
        Assert.False(Shader.IsKeywordEnabled(QualityLevel.StencilKeyword));
        Assert.False(QualityLevel.SoftVegetation);
    }

    [Fact]
    public void Bloom_runs_its_three_passes_from_tier_2_and_stays_off_below()
    {
        var backend = new RecordingBackend();
        Graphics.Backend = backend;
        try
        {
            Screen.SetResolution(1080, 1920, true);
            foreach (var (gpu, on) in new[] { ("Adreno 640", true), ("Adreno 320", false) })
            {
                TierFor(gpu, screenHeight: 1920);
                var cam = new GameObject("cam " + gpu);
                // The object stays inactive until the shader is assigned, so the component first
                // becomes active with its shader in place.
                cam.SetActive(false);
                cam.AddComponent<Camera>();
                var bloom = cam.AddComponent<PostProcessingScriptable>();
                bloom.m_PPShader = Shader.Find(PostProcessingScriptable.BloomShaderName);
                cam.SetActive(true);
                Assert.Equal(on, bloom.Enabled);
                // The camera callback is hooked only when bloom is on; at tier 1 it stays null.
                Assert.Equal(on, cam.GetComponent<Camera>()!.OnRenderImage != null);
                if (!on) continue;
                backend.Passes.Clear();
                RenderTexture src = RenderTexture.GetTemporary(1080, 1920);
                cam.GetComponent<Camera>()!.OnRenderImage!(src, null);
                RenderTexture.ReleaseTemporary(src);
                Assert.Equal((480, 240), bloom.LastBufferSize);
                // 0.5625 is the source's 1080 / 1920, so the expected value is 1 / 288, about
                // 0.00347.
                Assert.Equal(1f / (0.5625f * 512f), bloom.LastBloomParams.X, 5);
                // bright pass, two iterations of two blurs, composite
                Assert.Equal(new[] { 2, 1, 1, 1, 1, 0 }, backend.Passes);
            }
        }
        finally { Graphics.Backend = null!; }
    }

    [Fact]
    public void Bloom_without_a_shader_copies_the_image_and_switches_itself_off()
    {
        var backend = new RecordingBackend();
        Graphics.Backend = backend;
        try
        {
            TierFor("Adreno 640", force: true);
            var cam = new GameObject("cam");
            cam.SetActive(false);
            cam.AddComponent<Camera>();
            var bloom = cam.AddComponent<PostProcessingScriptable>();
            cam.SetActive(true);
            RenderTexture src = RenderTexture.GetTemporary(64, 64);
            // Called directly, not through the camera, so the missing shader is met whether or not
            // the callback was hooked.
            bloom.OnRenderImage(src, null);
            RenderTexture.ReleaseTemporary(src);
            Assert.Equal(new[] { -1 }, backend.Passes);
            Assert.False(bloom.Enabled);
        }
        finally { Graphics.Backend = null!; }
    }

    private sealed class RecordingBackend : IRenderBackend
    {
        public List<int> Passes { get; } = new();
        public string Name => "recording";

        /// <summary>
        /// The pass number is read during the call because a material reused for several blits
        /// would later show just its last value. A blit without a material, a plain copy, is
        /// recorded as -1.
        /// </summary>
        public void Blit(Texture? source, RenderTexture? destination, Material? material) =>
            Passes.Add(material == null ? -1 : material.GetInt(PostProcessingScriptable.PassProperty));

        public void BeginFrame(int width, int height) { }
        public void DrawView(RenderView view) { }
        public void EndFrame() { }
        public void Release(Mesh mesh) { }
        public void Release(Texture texture) { }
    }
}
