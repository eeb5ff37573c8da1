using Hexmarch.Platform;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Helpers;

/// <summary>The battle-scene builder's quiet screen ports, for a battle a test puts together by hand.</summary>
internal static class QuietScreens
{
    public static HeadlessHost WithQuietScreens(this HeadlessHost host)
    {
        Register();
        return host;
    }

    public static void Register()
    {
        SceneServices.Register<IBattleInterface>(new QuietBattleInterface());
        SceneServices.Register<IBattleScreen>(new QuietBattleScreen());
    }
}
