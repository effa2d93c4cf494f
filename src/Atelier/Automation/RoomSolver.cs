using Atelier.Engine.Timing;

namespace Atelier.Automation;

/// <summary>
/// Plays the room to its clear screen from whatever state a game is in, through real taps only:
/// the title's continue or new game, the close controls of adverts, the cover, the back controls
/// and the room's controls, each tapped where a player would tap it. Each next step is chosen
/// from a table by what is showing, which items are held and which flags are set; the locks are
/// worked from whatever their wheels, dials, paws, bars and buttons show. When the first step not
/// yet done can no longer be made, the room can no longer be won, and the result says which
/// step and why.
/// </summary>
public sealed partial class RoomSolver
{
    public sealed record Result(bool Won, string? Failure, int Taps, long Frames)
    {
        /// <summary>
        /// The clue the room can no longer show, when the room could still be won by a player who
        /// knows its codes from outside the game; null when nothing at all would win it.
        /// </summary>
        public string? LostClue { get; init; }

        /// <summary>What became of the game, in one line.</summary>
        public string Line => Won ? $"cleared in {Taps} taps, {Frames} frames"
            : LostClue != null
                ? $"the room can no longer be won by what it shows: {Failure}; {LostClue} can no longer be found, so only a player who knows the codes from outside the game could still win"
                : $"the room can no longer be won: {Failure}";

        public override string ToString() => Won ? Line : $"cannot win: {Failure}";
    }

    private sealed class Stuck(string message) : Exception(message);

    /// <summary>A step of the room's chain: done when, impossible because, and how it is made.</summary>
    private sealed record Step(string Name, Func<bool> Done, Func<string?> Blocked, Action Make);

    private const long FrameLimit = 60_000;
    private const int RoundLimit = 120;

    private readonly Game game;
    private readonly Step[] steps;
    private int taps;
    private long frames;

    private RoomSolver(Game game)
    {
        this.game = game;
        steps = Chain();
    }

    /// <summary>Plays the game from its present state to the clear screen, or says which step cannot be made.</summary>
    public static Result Solve(Game game) => new RoomSolver(game).Run();

    /// <summary>Plays the game to the clear screen; null when it got there, else why it could not.</summary>
    public static string? Finish(Game game) => Solve(game) is { Won: false } r ? r.Failure : null;

    // Where the chain needs no item any more: shelf 4 opens on its code alone, the box on the
    // table once shelf 4 is open, and the door with the key from the box.
    private const string CodesOnlyFrom = "open shelf 4";

    private const string ShelfFourClue = "shelf 4's code, painted on the canvas with the paint set,";

    private Result Run()
    {
        var (first, stuckAt) = Play(0);
        var codesOnly = Array.FindIndex(steps, s => s.Name == CodesOnlyFrom);
        if (first.Won || stuckAt is not { } at || at >= codesOnly) return first;
        // Stuck before shelf 4: its code's clue can no longer be made, unless the canvas and the
        // coloured shelf show it already. Either way, try the rest of the chain with the codes.
        bool clueInSight;
        try { clueInSight = Room.suujiekaita && Room.tana4irotuketa; }
        catch (Stuck) { return first; }
        var (rest, _) = Play(codesOnly);
        if (!rest.Won) return first;
        return clueInSight ? rest : first with { LostClue = ShelfFourClue, Taps = rest.Taps, Frames = rest.Frames };
    }

    /// <summary>Plays the chain from one of its steps on; the result, and the step it was stuck at, if any.</summary>
    private (Result Result, int? StuckAt) Play(int from)
    {
        var at = -1;
        try
        {
            var lastTried = "";
            var tries = 0;
            for (var round = 0; round < RoundLimit; round++)
            {
                Settle();
                if (Cleared) return (new Result(true, null, taps, frames), null);
                at = Array.FindIndex(steps, from, s => !s.Done());
                if (at < 0) throw new Stuck("every step is done but the clear screen is not showing");
                var step = steps[at];
                if (step.Blocked() is { } why) return (Fail($"{step.Name}: {why}"), at);
                // A step tried twice without effect cannot be made from here.
                tries = step.Name == lastTried ? tries + 1 : 1;
                lastTried = step.Name;
                if (tries > 2) return (Fail($"{step.Name}: it makes no progress"), at);
                BackOut();
                step.Make();
            }
            return (Fail("too many steps without reaching the clear screen"), null);
        }
        catch (Stuck e)
        {
            return (Fail(e.Message), at >= 0 ? at : null);
        }
    }

    private Result Fail(string why) => new(false, why, taps, frames);
}
