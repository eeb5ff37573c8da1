using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Camp.Screens;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.CameraRig;

public sealed class BackdropGlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // The camp's and the vendors' views halo their fires exactly while the glow option is on, as a battle's does.
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void A_screen_backdrop_glows_only_with_the_glow_option_on(string option, bool glows)
    {
        Prefs.SetString("EnablePostEffects", option);
        var cam = CampScreenKit.Backdrop(Color.Black, new Vector3(0f, 2f, -8f), Vector3.Zero);

        Assert.Equal(glows, Bloom.On(cam) != null);
        Assert.Equal(glows, cam.GameObject.GetComponent<BloomEffect>() != null);
    }
}
