/*
 * Checks two pieces of static battle-map state: the layer numbers held by LayerManager and the
 * floating-text event of EffectOverlay. Layers are read after a LayerManager component has been
 * added, with and without a LayerListPrefab on the registered resource template. Overlays announce
 * themselves through a static event, so the test that subscribes must also unsubscribe.
 */
using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Map;

public class LayerAndOverlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void AssertLayers(int ui, int unit, int unitAI, int unitAIInv, int tile, int obstacle)
    {
        Assert.Equal(ui, LayerManager.GetLayerUI());
        Assert.Equal(unit, LayerManager.GetLayerUnit());
        Assert.Equal(unitAI, LayerManager.GetLayerUnitAI());
        Assert.Equal(unitAIInv, LayerManager.GetLayerUnitAIInvisible());
        Assert.Equal(tile, LayerManager.GetLayerTile());
        Assert.Equal(obstacle, LayerManager.GetLayerObstacle());
        // The layer list sets no terrain value in these tests, so 10 is expected with or without
        // an override.
        Assert.Equal(10, LayerManager.terrain);
    }

    [Fact]
    public void Without_the_resource_the_built_in_layers_stay()
    {
        new GameObject("LayerManager").AddComponent<LayerManager>();
        AssertLayers(31, 30, 29, 28, 8, 9);

        // A template without a layer list changes nothing either.
        Resources.Register("DamageArmorList", GameObject.CreateTemplate("DamageArmorList"));
        new GameObject("LayerManager").AddComponent<LayerManager>();
        AssertLayers(31, 30, 29, 28, 8, 9);
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void A_layer_list_on_the_resource_overrides_six_layers_until_the_engine_resets()
    {
        var template = GameObject.CreateTemplate("DamageArmorList");
        var list = template.AddComponent<LayerListPrefab>();
        (list.ui, list.unit, list.unitAI, list.unitAIInv, list.tile, list.obstacle) = (20, 21, 22, 23, 12, 13);
        Resources.Register("DamageArmorList", template);

        new GameObject("LayerManager").AddComponent<LayerManager>();
        AssertLayers(20, 21, 22, 23, 12, 13);

        // The overrides are static and stay in force until this reset puts the defaults back.
        World.Reset();
        AssertLayers(31, 30, 29, 28, 8, 9);
    }

    [Fact]
    public void Floating_texts_reach_every_listener_in_order_while_being_constructed()
    {
        var seen = new List<string>();
        EffectOverlay? first = null;
        EffectOverlayHandler a = e =>
        {
            // Keeps the first instance announced. Comparing it later with the constructor's result
            // proves that the event passes the very object under construction.
            first ??= e;
            seen.Add("a:" + e.msg + ":" + e.useColor);
        };
        EffectOverlayHandler b = e => seen.Add("b:" + e.msg + ":" + e.useColor);
        EffectOverlay.onEffectOverlayE += a;
        EffectOverlay.onEffectOverlayE += b;
        try
        {
            var plain = new EffectOverlay(new Vector3(1, 2, 3), "7");
            var coloured = new EffectOverlay(Vector3.One, "missed", new Color(0.6f, 1f, 0f, 1f));

            // The two-argument constructor leaves useColor false and the one with a colour sets
            // it. For each text a runs before b, in subscription order.
            Assert.Equal(new[] { "a:7:False", "b:7:False", "a:missed:True", "b:missed:True" }, seen);
            Assert.Same(plain, first);
            Assert.Equal(new Vector3(1, 2, 3), plain.pos);
            Assert.Equal(new Color(0.6f, 1f, 0f, 1f), coloured.color);
        }
        finally
        {
            // The event is static, so handlers left on it would go on receiving texts from later
            // tests.
            EffectOverlay.onEffectOverlayE -= a;
            EffectOverlay.onEffectOverlayE -= b;
        }
        // With both handlers gone construction must still succeed, and the list stays at its four
        // entries.
        _ = new EffectOverlay(Vector3.Zero, "nobody listens");
        Assert.Equal(4, seen.Count);
    }
}
