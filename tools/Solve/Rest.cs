using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Tools.Solve;

/// <summary>
/// Whether nothing can change a puzzle until the player slides again: nothing slides, the input is free, no
/// script plays or waits, no timer runs, every character rests (its kind says so), and everything else that
/// works by itself each frame is of a kind known to change nothing but looks and sound. Then the patient
/// player's second of stillness would pass with the puzzle standing exactly where it stands, and the solver
/// slides at once. A component of a kind this does not know, and whose class is not marked
/// <see cref="TamLooksOnlyAttribute"/>, keeps the puzzle from resting: the solver then waits the whole second,
/// as it always did.
/// </summary>
public static class Rest
{
    // Kinds whose own frames only move looks, sound, the screen, the camera or the player's input: whatever
    // they do, where the puzzle stands stays the same.
    private static readonly HashSet<Type> Looks = new()
    {
        typeof(Animator), typeof(SplineRibbon), typeof(AudioSource),
        typeof(TamAmbientCloud), typeof(TamAmbientFloat), typeof(TamAmbientMovement), typeof(TamAmbientSpin),
        typeof(TamSway), typeof(TamSwing), typeof(TamWheel), typeof(TamAimAt),
        typeof(TamBling), typeof(TamBlingController), typeof(TamScreenPose), typeof(TamTitle), typeof(TamHint),
        typeof(TamLetterbox), typeof(TamExpressionController), typeof(TamTileWobble), typeof(TamCursor), typeof(TamButton),
        typeof(TamCamera), typeof(TamFade), typeof(TamPauseScreen), typeof(TamMusic), typeof(TamMusicManager),
        typeof(TamAudioAmbiance), typeof(TamAudioRamp), typeof(TamFootsteps), typeof(TamAnimatorSoundEffects),
        typeof(TamMoveTarget), typeof(RyVariableText),
        // The rendering touches: the frame rate, dithering, ambient occlusion and bars over the world.
        typeof(TamFps), typeof(TamDitherChildren), typeof(TamSSAO), typeof(TamHealthBar), typeof(TamIngredientBar),
        // The player's own input: it acts only on what the player does.
        typeof(TamInputScreen), typeof(TamInputGamepad),
        // They answer where things are, which does not change while everything rests (the clear way only
        // sets the pace from it).
        typeof(TamZoneTrigger), typeof(TamDistanceEvent), typeof(TamClearWay),
    };

    /// <summary>True when nothing can change; otherwise <paramref name="blocker"/> names what still may.</summary>
    public static bool Holds(World world, TamMap map, bool inputLocked, List<Component> scratch, out Component? blocker)
    {
        blocker = null;
        if (map.isMoving) { blocker = map; return false; }
        if (inputLocked) return false;
        world.FindWorking(scratch);
        foreach (var c in scratch)
        {
            if (!Rests(c)) { blocker = c; return false; }
        }
        // Scripts wait in routines of their nodes, but a sequence that plays may be between them.
        world.FindAll(Sequences, includeInactive: false);
        foreach (var s in Sequences)
            if (s.isPlaying) { blocker = s; return false; }
        return true;
    }

    [ThreadStatic] private static List<RySequence>? _sequences;

    private static List<RySequence> Sequences => _sequences ??= new List<RySequence>();

    private static bool Rests(Component c) => c switch
    {
        TamCharacter character => character.isDecoration || character.rest is TamRest.RESTING or TamRest.WANDERING,
        TamMap map => !map.isMoving,
        TamTimer timer => !timer.m_Active,
        TamMoveEvent move => !move.isMoving,
        RySequence sequence => !sequence.isPlaying,
        // The title node only waits for its card to end.
        RySequenceNodeTitle => true,
        TamCutawayTreasure cutaway => !cutaway.isPlaying,
        TamCutawayItem cutaway => !cutaway.isPlaying,
        TamCutawayRewind cutaway => !cutaway.isPlaying,
        TamCutawayPuzzle cutaway => !cutaway.isPlaying,
        TamCutawaySurrender cutaway => !cutaway.isPlaying,
        // An undo acts only on the player's asking; one asked for takes the run elsewhere.
        TamUndo undo => !undo.isPending,
        _ => Looks.Contains(c.GetType()) || LooksOnly(c.GetType()),
    };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Marked = new();

    private static bool LooksOnly(Type t) => Marked.GetOrAdd(t, static type => type.IsDefined(typeof(TamLooksOnlyAttribute), inherit: false));
}
