using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>A scene named by its content path, held inside other assets (puzzle data, for example).</summary>
[Serializable]
public sealed class RyScene
{
    public string m_Path = "";

    public string path => m_Path;

    public void SetPath(string path) => m_Path = path ?? "";

    /// <summary>Kept for tooling; the path is already current.</summary>
    public void Refresh() { }

    public override string ToString() => m_Path;
}

/// <summary>A tag with a priority; tooling reads it, the running game does not.</summary>
public sealed class RyTagAsset : Asset
{
    public int m_Priority;
}

/// <summary>Message levels shown beside objects by the editing tools.</summary>
public static class RyHierarchyMessages
{
    public enum MessageLevel
    {
        EMPTY = 0,
        INFORMATION = 1,
        WARNING = 2,
        ERROR = 3,
    }

    public static bool SHOW_HIERARCHY_MESSAGES = true;
}

/// <summary>Something that shows a message beside its object in the editing tools.</summary>
public interface IRyHierarchyMessage
{
    RyHierarchyMessages.MessageLevel GetHierarchyMessage(out string message);
}

/// <summary>A note left in a scene for its authors; no effect on the game.</summary>
public sealed class RyComment : Component, IRyHierarchyMessage
{
    public RyHierarchyMessages.MessageLevel m_Level = RyHierarchyMessages.MessageLevel.INFORMATION;
    public bool m_SceneView;
    public string m_Comment = "";

    public RyHierarchyMessages.MessageLevel GetHierarchyMessage(out string message)
    {
        message = m_Comment;
        return m_Level;
    }
}

/// <summary>Ordering numbers of the authoring menus.</summary>
public static class RyCommon
{
    public const int MenuHeader = 2000;
    public const int MenuItems = 2020;
    public const int VariablesHeader = 2100;
    public const int VariablesItems = 2120;
}

/// <summary>Marks a field that content must fill; read by content tools, not by the game.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RyRequiredAttribute : Attribute
{
    public const string ScriptingDefineSymbol = "RY_REQUIRED";

    public RyRequiredAttribute(string message = "") => m_Message = message;

    public string m_Message { get; }
}

/// <summary>A field that tools show without letting authors change it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RyReadOnlyAttribute : Attribute
{
}

/// <summary>A true/false field that tools show as a toggle with labels.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RyToggleAttribute : Attribute
{
    public RyToggleAttribute() : this("Enabled", "Disabled") { }

    public RyToggleAttribute(string both) : this(both, both) { }

    public RyToggleAttribute(string on, string off)
    {
        m_On = on;
        m_Off = off;
    }

    public string m_On { get; }

    public string m_Off { get; }
}

/// <summary>An array whose elements tools label with an enumeration's names, shifted by an offset.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RyNamedArrayAttribute : Attribute
{
    public RyNamedArrayAttribute(Type names, int offset = 0)
    {
        m_Names = names;
        m_Offset = offset;
    }

    public Type m_Names { get; }

    public int m_Offset { get; }
}

/// <summary>A flags field that tools edit as a single choice of an enumeration.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RySingleFlagAttribute : Attribute
{
    public RySingleFlagAttribute(Type type) => m_Type = type;

    public Type m_Type { get; }
}

/// <summary>A button in the tools that runs the named method.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RyExecuteAttribute : Attribute
{
    public RyExecuteAttribute(string methodToRun) => m_MethodToRun = methodToRun;

    public string m_MethodToRun { get; }
}
