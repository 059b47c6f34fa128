using System.Reflection;

namespace Tamtiles.Engine;

/// <summary>
/// Logic attached to an animator state in controller content (<c>"m_Behaviours": [{ "type": "MyBehaviour", "m_Field": 1 }]</c>).
/// Every animator gets its own copy of each behaviour, made when the animator binds its controller, with the content
/// fields copied from the loaded one. The calls come from the animator's update: <see cref="OnStateEnter"/> in the
/// first update after the state starts playing (as the current state or as the target of a cross-fade),
/// <see cref="OnStateUpdate"/> in every update while it plays, <see cref="OnStateExit"/> once it has stopped.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>A fresh instance of the same type with the content fields of this one (arrays and assets are shared).</summary>
    internal StateBehaviour CopyForAnimator()
    {
        var type = GetType();
        var copy = (StateBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
        foreach (FieldInfo f in ContentFields.For(type).Values) f.SetValue(copy, f.GetValue(this));
        return copy;
    }
}
