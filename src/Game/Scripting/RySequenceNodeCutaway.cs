/*
 * Opens one of several overlays, or records a puzzle as completed, depending on the Style input.
 * Execute looks up the component that serves the style and does nothing when the world has none.
 * Treasure, item, death and rewind go through WaitFn, which keeps isExecuting raised while the
 * overlay plays; summary, completion and surrender are plain calls that are not waited for.
 */
using System.Collections;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Framework.RySequenceBindings;

namespace Tamtiles.Game;

/// <summary>
/// Opens a cutaway (treasure, item, death, restart, summary, surrender) or marks the puzzle completed without one.
/// The puzzle the treasure, summary, completion and surrender are about is "Data", or the scene's own puzzle
/// (<see cref="TamPuzzle"/>) when the node names none.
/// </summary>
public sealed class RySequenceNodeCutaway : RySequenceNode
{
    public const string NodeContextMenu = "Game/Cutaway";

    public enum Style
    {
        TREASURE = 0,
        ITEM = 1,
        DEATH = 2,
        REWIND = 3,
        SUMMARY = 4,
        COMPLETE = 5,
        SURRENDER = 6,
    }

    public readonly BindingEntry m_In;
    public readonly BindingExit m_Out;
    public readonly BindingInput<Style> m_Style;
    public readonly BindingInput<TamPuzzleDataAsset?> m_Data;
    public readonly BindingInput<EngineObject?> m_Prefab;
    public readonly BindingInput<string?> m_Description;

    public RySequenceNodeCutaway()
    {
        m_In = Entry();
        m_Out = Exit();
        m_Style = Input("Style", Style.ITEM, label: "", pin: false);
        // Which inputs are shown below depends on the style, so a change has to be announced to
        // whoever listens for a new layout.
        m_Style.m_Changed = () => m_OnReconfigured?.Invoke();
        m_Data = Input<TamPuzzleDataAsset?>("Data");
        // Names the styles whose case in Execute calls Data(); keep the two in step when adding a
        // style.
        m_Data.m_Show = () => m_Style.m_Value is Style.TREASURE or Style.SUMMARY or Style.COMPLETE or Style.SURRENDER;
        m_Data.m_Verify = () => m_Data.m_Value is not null || m_Data.IsPinned() || TamPuzzle.Of(World) is not null;
        m_Prefab = Input<EngineObject?>("Prefab");
        m_Prefab.m_Show = () => m_Style.m_Value == Style.ITEM;
        m_Prefab.m_Verify = () => m_Prefab.m_Value is not null;
        m_Description = Input<string?>("Description");
        m_Description.m_Show = () => m_Style.m_Value == Style.ITEM;
        m_Description.m_Verify = () => !string.IsNullOrEmpty(m_Description.m_Value);
    }

    public override string? NodeTitle => "Cutaway";

    public override bool IsAsyncronous() => false;

    public override RySequenceNode? GetNextNode() => m_Out.m_Target;

    public override void Execute()
    {
        switch (m_Style.Read())
        {
            case Style.TREASURE when World.Find<TamCutawayTreasure>() is { } treasure:
                // Data() sits inside the lambda, so the puzzle is resolved when WaitFn invokes the
                // overlay.
                StartRoutine(WaitFn(() => treasure.Invoke(Data()), () => treasure.isPlaying));
                break;
            case Style.ITEM when World.Find<TamCutawayItem>() is { } item:
                // The input takes any EngineObject, but one that is not an ObjectTemplate turns
                // into null here and is passed on as null.
                var prefab = m_Prefab.Read() as ObjectTemplate;
                string? description = m_Description.Read();
                StartRoutine(WaitFn(() => item.Invoke(prefab, description), () => item.isPlaying));
                break;
            // Death and rewind share one component and poll the same isPlaying; only the method
            // that starts them differs.
            case Style.DEATH when World.Find<TamCutawayRewind>() is { } death:
                StartRoutine(WaitFn(death.InvokeDeath, () => death.isPlaying));
                break;
            case Style.REWIND when World.Find<TamCutawayRewind>() is { } rewind:
                StartRoutine(WaitFn(rewind.InvokeRewind, () => rewind.isPlaying));
                break;
            case Style.SUMMARY when World.Find<TamCutawayPuzzle>() is { } summary:
                summary.Invoke(Data());
                break;
            case Style.COMPLETE when World.Find<TamCutawayPuzzle>() is { } complete:
                // Goes through the puzzle cutaway only to reach its m_World; nothing is opened,
                // and a null m_World skips the completion.
                complete.m_World?.MakeCompleted(Data());
                break;
            case Style.SURRENDER when World.Find<TamCutawaySurrender>() is { } surrender:
                surrender.Invoke(Data());
                break;
        }
    }

    /// <summary>
    /// A destroyed asset on the node counts as none and falls back to the scene's puzzle. The
    /// result is null when the scene has none either.
    /// </summary>
    private TamPuzzleDataAsset? Data() => m_Data.Read() is { } data && data.IsAlive() ? data : TamPuzzle.Of(World);

    // Starts the overlay, then waits from the next frame on while it shows.
    private IEnumerator WaitFn(Action invoke, Func<bool> playing)
    {
        // Raised before invoke, so the node already counts as executing while the overlay's own
        // start code runs.
        isExecuting = true;
        invoke();
        yield return null;
        while (playing()) yield return null;
        isExecuting = false;
    }
}
