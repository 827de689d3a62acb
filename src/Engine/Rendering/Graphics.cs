namespace Brakkon.Engine;

/// <summary>The drawing backend in force (null headless, Raylib in the window) and the blit the post-process hooks use.</summary>
public static class Graphics
{
    private static IRenderBackend _backend = new NullRenderBackend();

    public static IRenderBackend Backend { get => _backend; set => _backend = value ?? new NullRenderBackend(); }

    /// <summary>Copies a texture into a target (null: the screen), through the material's shader when one is given.</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null)
    {
        try { _backend.Blit(source, destination, material); }
        catch (Exception e) { Debug.LogError($"blit into {(destination?.Name ?? "screen")} failed: {e.Message}"); }
    }
}
