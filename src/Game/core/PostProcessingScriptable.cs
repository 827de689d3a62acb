/*
 * Adds a glow to the camera's image by hooking into its rendering. OnEnable does the one-time
 * setup and installs OnRenderImage on the camera; OnDisable takes it off again. For each image,
 * OnRenderImage makes sure the material exists, fills small temporary buffers with the bright
 * parts, blurs them back and forth, and draws the result over the source. The passes share one
 * material, so its "_Pass" and "_Offsets" values must be set before the blit that uses them.
 */
using System.Numerics;

namespace Brakkon;

/// <summary>
/// Bloom on the camera it sits on, at quality tier 2 and above: a bright-pass downsample, blurs along
/// "_Offsets" in small buffers, and a composite that adds "_Bloom" to the image. The pass is chosen
/// through the material's "_Pass" value, which the drawing backend reads.
/// </summary>
public sealed class PostProcessingScriptable : Behaviour
{
    public const string BloomShaderName = Shader.BloomName;
    /// <summary>
    /// These numbers are values for "_Pass", not the running order: 2 runs first, then 1
    /// repeatedly, then 0.
    /// </summary>
    public const int m_iPass_Composite = 0;
    public const int m_iPass_Blur = 1;
    public const int m_iPass_DownsampleBrightPass = 2;
    public const string PassProperty = "_Pass";

    public Shader? m_PPShader;
    public int m_iBloomIterations = 2;
    public float m_fBloomThreshold = 0.8f;
    public float m_fBloomIntensity = 1f;
    public float m_fBloomBlurSize = 2f;
    public bool m_bIsHDRTexturesSupported;
    public bool m_bMatCreated;
    public Material? m_PPMat;
    public Camera? camComponent;
    public bool AllowHDR = true;
    private bool _started;

    /// <summary>The sizes the last image used (for checks and the report).</summary>
    public (int Width, int Height) LastBufferSize { get; private set; }
    public Vector4 LastBloomParams { get; private set; }

    private RenderImageHandler? _hook;

    protected override void OnEnable()
    {
        // The quality tier is read on the first enabling alone. A component turned off here has no
        // camera yet, so enabling it later installs nothing.
        if (!_started)
        {
            _started = true;
            if (QualityLevel.m_iQualityLevel <= 1)
            {
                Enabled = false;
                return;
            }
            camComponent = GetComponent<Camera>();
            m_bIsHDRTexturesSupported = Brakkon.Platform.AndroidDevice.Facts.SupportsHalfFloatTargets;
            CheckResources();
        }
        if (camComponent != null)
        {
            // The delegate is kept because converting the method again would make a new object,
            // and the reference check in OnDisable would then fail.
            _hook ??= OnRenderImage;
            camComponent.OnRenderImage = _hook;
        }
    }

    protected override void OnDisable()
    {
        // Clears the hook if it is still this one, leaving a handler set by someone else in place.
        if (camComponent != null && ReferenceEquals(camComponent.OnRenderImage, _hook)) camComponent.OnRenderImage = null;
    }

    public bool CheckResources()
    {
        m_PPMat = CheckShaderAndCreateMaterial(m_PPShader, m_PPMat);
        return m_PPMat != null;
    }

    public Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader == null) return null;
        // The material is reused while its shader stays the same; swapping m_PPShader leads to a
        // new one on the next image.
        if (material != null && ReferenceEquals(material.Shader, shader)) return material;
        m_bMatCreated = true;
        return new Material(shader) { Name = "Bloom (not saved)" };
    }

    /// <summary>The camera's image hook.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources() || m_PPMat == null)
        {
            // Without a material the image still has to reach its destination, so it is copied
            // unchanged before the effect turns itself off.
            Graphics.Blit(source, destination);
            Enabled = false;
            return;
        }
        // Both buffer sides come from the height: 1080 gives 270 by 135. The minimum of 1 prevents
        // a zero-sized buffer.
        int sw = Screen.Width, sh = Screen.Height;
        // A quarter of the height by an eighth of it: small buffers keep the blur cheap.
        int w = Math.Max(1, sh / 4), h = Math.Max(1, sh / 8);
        LastBufferSize = (w, h);
        // The float cast keeps the aspect ratio's fraction: 1920 by 1080 gives 1.78, so x is about
        // 1/910, where integer division would give 1/512.
        var p = new Vector4(1f / (sw / (float)sh * 512f), 1f / 512f, m_fBloomIntensity, m_fBloomThreshold);
        LastBloomParams = p;
        Material mat = m_PPMat;
        mat.SetVector("_BloomParams", p);

        RenderTexture a = RenderTexture.GetTemporary(w, h, 0);
        RenderTexture b = RenderTexture.GetTemporary(w, h, 0);
        RenderTexture? c = null;
        try
        {
            mat.SetFloat(PassProperty, m_iPass_DownsampleBrightPass);
            Graphics.Blit(source, a, mat);
            if (m_iBloomIterations <= 0)
            {
                Graphics.Blit(source, destination);
                return;
            }
            c = RenderTexture.GetTemporary(w, h, 0);
            // Each round blurs along y into b, then along x into c. The first reads a and later
            // ones read c, so the blur builds up; two rounds make four blits.
            for (int i = 0; i < m_iBloomIterations; i++)
            {
                mat.SetVector("_Offsets", new Vector4(0, m_fBloomBlurSize, 0, 0));
                mat.SetFloat(PassProperty, m_iPass_Blur);
                Graphics.Blit(i == 0 ? a : c, b, mat);
                mat.SetVector("_Offsets", new Vector4(m_fBloomBlurSize, 0, 0, 0));
                Graphics.Blit(b, c, mat);
            }
            mat.SetTexture("_Bloom", c);
            mat.SetFloat(PassProperty, m_iPass_Composite);
            Graphics.Blit(source, destination, mat);
        }
        finally
        {
            // Runs after the early return and after an exception too; c is still null if no blur
            // was started.
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
            if (c != null) RenderTexture.ReleaseTemporary(c);
        }
    }
}
