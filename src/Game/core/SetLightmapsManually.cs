namespace Brakkon;

/// <summary>
/// Gives its object's renderer a stored lightmap slot and placement, so a copy of a baked object
/// keeps the lightmap it was baked with.
/// </summary>
public sealed class SetLightmapsManually : Behaviour
{
    public int m_lightmapIndex = Renderer.NoLightmap;
    public float m_lightmapTilingX = 1f, m_lightmapTilingY = 1f;
    public float m_lightmapOffsetX, m_lightmapOffsetY;
    public bool m_setLightmapValues;
    public bool m_bSetOnStart;

    protected override void Start()
    {
        if (!m_bSetOnStart) return;
        m_setLightmapValues = true;
        SetLMManually();
    }

    /// <summary>Applies the stored values once per request; without a renderer the request is dropped.</summary>
    public void SetLMManually()
    {
        if (!m_setLightmapValues) return;
        m_setLightmapValues = false;
        if (GameObject.GetComponent<Renderer>() is not { } r) return;
        r.LightmapIndex = m_lightmapIndex;
        r.LightmapScaleOffset = new Vector4(m_lightmapTilingX, m_lightmapTilingY, m_lightmapOffsetX, m_lightmapOffsetY);
    }

    /// <summary>Takes the renderer's present values as the ones to apply at start (when authoring).</summary>
    public void GetLightmapValues()
    {
        if (GameObject.GetComponent<Renderer>() is { } r)
        {
            m_lightmapIndex = r.LightmapIndex;
            m_lightmapTilingX = r.LightmapScaleOffset.X;
            m_lightmapTilingY = r.LightmapScaleOffset.Y;
            m_lightmapOffsetX = r.LightmapScaleOffset.Z;
            m_lightmapOffsetY = r.LightmapScaleOffset.W;
        }
        m_bSetOnStart = true;
    }
}
