/*
 * Checks how SetLightmapsManually passes a stored lightmap slot, with its tiling and offset, to a
 * MeshRenderer. The first test works on bare objects it makes itself, the second on the scenery a
 * started run has laid. Both build their own GameHarness and dispose of it at the end.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>A baked object's copy takes its stored lightmap slot and placement when it first becomes active.</summary>
public sealed class LightmapPlacementTests
{
    [Fact]
    public void The_stored_lightmap_goes_on_the_renderer_once_and_is_taken_back_when_authoring()
    {
        using var h = new GameHarness();
        h.RunFrames(2);
        var cases = new (bool Renderer, bool OnStart, int Slot, Vector4 Placement)[]
        {
            (true, true, 3, new Vector4(0.5f, 0.25f, 0.1f, 0.2f)),
            (true, false, Renderer.NoLightmap, new Vector4(1, 1, 0, 0)),   // not asked at start: left alone
            (false, true, -1, default),                                     // no renderer: nothing, request dropped
        };
        foreach ((bool hasRenderer, bool onStart, int slot, Vector4 placement) in cases)
        {
            var go = new GameObject("Baked");
            MeshRenderer? r = hasRenderer ? go.AddComponent<MeshRenderer>() : null;
            SetLightmapsManually lm = go.AddComponent<SetLightmapsManually>();
            lm.m_bSetOnStart = onStart;
            lm.m_lightmapIndex = 3;
            (lm.m_lightmapTilingX, lm.m_lightmapTilingY, lm.m_lightmapOffsetX, lm.m_lightmapOffsetY) = (0.5f, 0.25f, 0.1f, 0.2f);
            // One frame lets the start run. With m_bSetOnStart the renderer goes to slot 3 and
            // (0.5, 0.25, 0.1, 0.2); without it, it keeps NoLightmap and (1, 1, 0, 0).
            h.RunFrames(1);
            Assert.False(lm.m_setLightmapValues);
            if (r is null) continue;
            Assert.Equal(slot, r.LightmapIndex);
            Assert.Equal(placement, r.LightmapScaleOffset);

            // a second apply without a new request changes nothing; taking the values back arms the start
            r.LightmapIndex = 9;
            // The component still stores 3, so a repeated write would show as 9 turning back into
            // 3.
            lm.SetLMManually();
            Assert.Equal(9, r.LightmapIndex);
            // Copies the other way, from renderer to component: the stored index goes from 3 to 9.
            lm.GetLightmapValues();
            Assert.Equal(9, lm.m_lightmapIndex);
            Assert.True(lm.m_bSetOnStart);
        }
    }

    [Fact]
    public void The_scenery_laid_down_the_street_reads_the_streets_lightmap()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToRun();
        h.RunSeconds(2);
        var laid = EngineObject.FindObjectsOfType<SceneObject>().Select(s => s.Transform.Find("Model")?.GameObject).OfType<GameObject>().ToList();
        // Objects with no "Model" child drop out of the list, and an empty list would let the loop
        // pass with nothing checked.
        Assert.NotEmpty(laid);
        foreach (GameObject model in laid)
        {
            Assert.NotNull(model.GetComponent<SetLightmapsManually>());
            Assert.Equal(TrackLook.SceneryLightmap, model.GetComponent<ModelParts>()!.LightmapIndex);
        }
    }
}
