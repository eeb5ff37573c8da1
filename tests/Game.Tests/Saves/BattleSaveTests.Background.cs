using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Saves;

namespace Hexmarch.Game.Tests.Saves;

// A computer turn ending while the board before it is still being written in the background.
public sealed partial class BattleSaveTests
{
    // The turn's save waits between the turns, with frames going on, instead of stopping a frame on the
    // write before it; once that write ends the board is saved and the next turn is handed out.
    [Fact]
    public void A_computer_turn_ending_while_the_last_board_is_written_waits_for_it_between_the_turns()
    {
        Rand.Seed(1);
        using var dir = new TempDir();
        var (store, _) = FileStoresWithFreshBattle(dir, background: true);
        _host.RunGameSeconds(3f);
        EndTurn();
        Assert.False(GameControlTB.IsPlayerTurn());

        using var reached = new SemaphoreSlim(0);
        using var gate = new ManualResetEventSlim();
        store.WrapWrite = inner => new HeldStream(inner, reached, gate);
        Assert.True(Saves.SaveAndMark(Scene)); // a board held half written
        Assert.True(reached.Wait(TimeSpan.FromSeconds(20)));
        int saves = Saves.saveCount;

        EndTurn(); // the computer's
        _host.RunGameSeconds(5f);
        Assert.True(Saves.IsWriting);
        Assert.Equal(saves, Saves.saveCount);
        Assert.False(GameControlTB.IsPlayerTurn());

        store.WrapWrite = null;
        gate.Set();
        // The write ends on its own thread: frames alone are no clock for it on a busy machine.
        Assert.True(_host.RunUntil(() =>
        {
            if (Saves.IsWriting) Thread.Sleep(1);
            return Saves.saveCount == saves + 1 && GameControlTB.IsPlayerTurn();
        }, 20_000));
        store.WaitForFlush();
        Assert.Equal(BattleSaveSeal.Verdict.Sound, BattleSaveSeal.Check(new TextKeyValueStore(store.Path), Slot, Scene, out _));
    }
}
