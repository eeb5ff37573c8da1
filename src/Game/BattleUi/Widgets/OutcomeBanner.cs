using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The battle's outcome as a band across the middle of the screen: the word in large display type between
/// two gold rules. It fades in, holds while the outcome is read and fades out before the game-over panel
/// opens, so the panel that follows carries only its figures and buttons.
/// </summary>
public sealed class OutcomeBanner : Component
{
    /// <summary>The band's height, the word's type size, and how far above the screen's middle the band stands (interface pixels).</summary>
    public const float BandHeight = 132f, Rise = 40f;
    public const int WordSize = 64;
    /// <summary>Real seconds the band takes to fade in and to fade out.</summary>
    public const float FadeIn = 0.25f, FadeOut = 0.35f;

    public static readonly Color VictoryColor = new(1f, 0.84f, 0.45f);
    public static readonly Color DefeatColor = new(0.93f, 0.5f, 0.42f);

    public WdgLabel? word;
    public TweenAlpha? fade;
    [NotCopied] private int _serial;

    /// <summary>Whether the band shows (fading in, standing or fading out).</summary>
    public bool Shown => GameObject.ActiveSelf;

    /// <summary>Shows <paramref name="text"/> for <paramref name="hold"/> real seconds, fades included.</summary>
    public void Show(string text, bool won, float hold)
    {
        if (word == null || fade == null) return;
        word.text = text;
        word.color = won ? VictoryColor : DefeatColor;
        GameObject.SetActive(true);
        fade.duration = FadeIn;
        fade.ResetToBeginning();
        fade.PlayForward();
        StartRoutine(Hold(++_serial, MathF.Max(0f, hold - FadeOut)));
    }

    private IEnumerator Hold(int serial, float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        if (serial != _serial || fade == null) yield break;
        fade.duration = FadeOut;
        fade.PlayReverse();
        yield return new WaitRealSeconds(FadeOut);
        if (serial == _serial) GameObject.SetActive(false);
    }

    /// <summary>Builds the band (hidden) under <paramref name="b"/>'s current level, above the battle's interface and under its panels.</summary>
    public static OutcomeBanner Build(WidgetBuilder b, int depth)
    {
        var rule = new Color(1f, 0.82f, 0.42f, 0.85f);
        const float wide = 4000f;
        b.Group("OutcomeBanner", wide, BandHeight).Anchor(ScreenSide.Center, 0f, Rise).Depth(depth).Out(out GameObject band)
            .Tween<TweenAlpha>(t => { t.from = 0f; t.to = 1f; t.duration = FadeIn; t.curve = TweenCurve.EaseOut; }).Out(out TweenAlpha fade)
            .Sprite("Band", SpriteAtlas.White, wide, BandHeight).Color(new Color(0.04f, 0.045f, 0.06f, 0.8f))
            .Sprite("RuleTop", SpriteAtlas.White, wide, 2f).At(0f, BandHeight / 2f - 6f).Color(rule)
            .Sprite("RuleBottom", SpriteAtlas.White, wide, 2f).At(0f, -BandHeight / 2f + 6f).Color(rule)
            .Label("Word", "", WordSize).Title().Outline(2f).At(0f, 2f).Out(out WdgLabel word)
          .End();
        var banner = band.AddComponent<OutcomeBanner>();
        banner.word = word;
        banner.fade = fade;
        band.GetComponent<Widget>()!.alpha = 0f;
        band.SetActive(false);
        return banner;
    }
}
