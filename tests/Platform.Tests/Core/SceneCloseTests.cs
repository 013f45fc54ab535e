namespace Platform.Tests.Core;

/// <summary>What a scene load takes away with the old scene, and what it keeps.</summary>
public class SceneCloseTests
{
    [Fact]
    public void A_scene_change_takes_every_renderer_of_the_old_scene_out_and_keeps_the_kept_ones_in_order()
    {
        using var host = TestEngine.Create();
        var engine = host.Engine;
        var kept = new List<MeshRenderer>();
        engine.Scenes.Register(0, "many", e =>
        {
            for (int i = 0; i < 50; i++)
            {
                var root = e.CreateObject("root" + i);
                for (int j = 0; j < 40; j++) e.CreateObject("part", root).AddComponent<MeshRenderer>();
                if (i % 10 != 3) continue;
                var stays = e.CreateObject("stays" + i);
                kept.Add(stays.AddComponent<MeshRenderer>());
                e.KeepAcrossLoads(stays);
            }
        });
        engine.Scenes.Register(1, "next", e => e.CreateObject("new").AddComponent<MeshRenderer>());
        engine.LoadSceneNow(0);
        Assert.Equal(50 * 40 + 5, engine.Render.Renderers.Count);
        engine.LoadSceneNow(1);
        Assert.Equal(kept, engine.Render.Renderers.Take(kept.Count));
        Assert.Equal(kept.Count + 1, engine.Render.Renderers.Count);
        Assert.All(engine.Render.Renderers, r => Assert.False(r.IsDestroyed));
        // Destroyed one at a time, outside a scene's close, a renderer leaves at once.
        engine.Destroy(kept[2]);
        Assert.DoesNotContain(kept[2], engine.Render.Renderers);
    }
}
