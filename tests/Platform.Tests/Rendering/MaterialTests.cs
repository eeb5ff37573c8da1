/*
 * Checks how renderers share materials and make their own copies, and how materials and shaders
 * answer for colours, lighting and blending. Reading material or materials on a renderer replaces
 * its shared entries with copies, while sharedMaterial and sharedMaterials read or set the entries
 * without copying. The tests therefore depend on the order of reads: a check on the shared asset
 * comes before the first read of material, or on another renderer. The world is reset around each
 * test, because the renderers live in it.
 */
namespace Hexmarch.Platform.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    public MaterialTests() => World.Reset();

    public void Dispose() => World.Reset();

    /// <summary>
    /// Sets the materials through sharedMaterials, so no copy exists yet when a test starts. Called
    /// without arguments it passes an empty array, which gives a renderer with no material.
    /// </summary>
    private static MeshRenderer MakeRenderer(params Material[] shared)
    {
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.sharedMaterials = shared;
        return r;
    }

    [Fact]
    public void Materials_are_copies_made_once_and_leave_the_shared_assets_alone()
    {
        var red = new Material(Shader.Find("Diffuse"), Color.Red);
        var blue = new Material(Shader.Find("Diffuse"), Color.Blue);
        var first = MakeRenderer(red, blue);
        var second = MakeRenderer(red);

        // This read makes the copies, so the two colour changes below reach only the first
        // renderer.
        Material[] own = first.materials;
        own[0].color = Color.Green;
        own[1].SetColor("_Emission", Color.White);

        Assert.Equal(Color.Red, red.color);
        // The copy gained a property that its source never had: the set of properties is copied
        // too, and not shared.
        Assert.False(blue.HasProperty("_Emission"));
        Assert.NotSame(red, own[0]);
        // Same array, not just equal contents: a second read must not copy again, or the changes
        // made through the first would be lost from view.
        Assert.Same(own, first.materials);
        Assert.Same(own[0], first.sharedMaterial); // the renderer now draws its copies
        Assert.Same(own[0], first.material);
        Assert.Same(red, second.sharedMaterial);
        Assert.Same(red, second.sharedMaterials[0]);
    }

    [Fact]
    public void Assigning_a_shared_material_after_instancing_makes_a_new_copy_on_the_next_read()
    {
        var r = MakeRenderer(new Material());
        var before = r.material;
        var gold = new Material(Shader.Find("Diffuse"), Color.Yellow);

        // Assigning drops the copy made by the earlier read. The next read copies gold, so the
        // colour is yellow but the object is neither gold nor the old copy.
        r.sharedMaterial = gold;
        var after = r.material;

        Assert.NotSame(before, after);
        Assert.NotSame(gold, after);
        Assert.Equal(Color.Yellow, after.color);
    }

    [Fact]
    public void A_renderer_without_materials_gets_a_default_one_on_reading_material()
    {
        var r = MakeRenderer();

        // Must come before the read of material below, since that read creates the default and
        // stores it in the renderer's list.
        Assert.Null(r.sharedMaterial);
        Assert.Equal(Shader.DefaultName, r.material.shader.Name);
        Assert.Single(r.sharedMaterials);
    }

    [Fact]
    public void Instantiated_renderers_share_the_template_material_until_they_make_their_own()
    {
        var shared = new Material(Shader.Find("Diffuse"), Color.Red);
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<MeshRenderer>().sharedMaterials = [shared];

        var a = World.Instantiate(template)!.GetComponent<MeshRenderer>()!;
        var b = World.Instantiate(template)!.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.sharedMaterial);

        // Reading material here gives this instance its own copy; the other one still points at
        // the template's asset.
        a.material.color = Color.Black;

        Assert.Equal(Color.Red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Colour_properties_alias_the_main_colour_and_copy_with_the_material()
    {
        var m = new Material(Shader.Find("Transparent/Diffuse"), Color.Grey);
        // Writes over the grey from the constructor: "_Color" and color are two ways to one value,
        // so both read red below.
        m.SetColor("_Color", Color.Red);
        m.SetColor("_RimColor", Color.Blue);

        var copy = new Material(m);
        // Changed after copying, so the blue still found on the source shows that the two do not
        // share their stored colours.
        copy.SetColor("_RimColor", Color.Green);

        Assert.Equal(Color.Red, m.color);
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        Assert.True(m.HasProperty("_Color"));
        Assert.Equal(Color.Blue, m.GetColor("_RimColor"));
        Assert.Equal(Color.Green, copy.GetColor("_RimColor"));
        Assert.Equal(Color.Red, copy.color);
        Assert.Same(m.shader, copy.shader);
        Assert.False(m.HasProperty("_Missing"));
        // A colour that was never set is answered as clear and does not throw.
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));
    }

    [Theory]
    [InlineData("Diffuse", true, ShaderBlend.Opaque, false)]
    [InlineData("Unlit/Color", false, ShaderBlend.Opaque, false)]
    [InlineData("Transparent/Diffuse", true, ShaderBlend.Transparent, false)]
    [InlineData("Particles/Additive", false, ShaderBlend.Additive, false)]
    [InlineData("Skybox/Vertex colour", false, ShaderBlend.Opaque, true)]
    public void Shaders_are_found_by_name_once_and_their_name_sets_lighting_and_blending(string name, bool lit, ShaderBlend blend, bool backdrop)
    {
        var s = Shader.Find(name);

        // Shaders are compared by reference elsewhere, so a second search has to return the same
        // object.
        Assert.Same(s, Shader.Find(name));
        Assert.Equal(name, s.Name);
        Assert.Equal(lit, s.Lit);
        Assert.Equal(blend, s.Blend);
        Assert.Equal(backdrop, s.Backdrop);
    }

    [Fact]
    public void Additive_materials_draw_with_their_tint_colour()
    {
        var m = new Material(Shader.Find("Particles/Additive"), Color.Red);

        Assert.True(m.HasProperty("_TintColor"));
        // An additive material draws with its tint and not with its main colour: the red given
        // above has no effect on DrawColor, and until a tint is set the default one applies.
        Assert.Equal(Material.DefaultTint, m.DrawColor);
        m.SetColor("_TintColor", Color.Yellow);
        Assert.Equal(Color.Yellow, m.DrawColor);
        Assert.Equal(Color.Red, new Material(Shader.Find("Diffuse"), Color.Red).DrawColor);
    }

    [Fact]
    public void An_empty_shader_name_logs_and_answers_the_default()
    {
        // Has to start before the search, or the message would be logged with nobody counting it.
        using var log = Log.Capture();

        Assert.Same(Shader.Default, Shader.Find(""));
        Assert.Equal(1, log.Count("Shader.Find"));
    }
}
