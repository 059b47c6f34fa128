using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Named sets of scene objects switched on and off together: the ways a zone opens, the props of one stage of a
/// story. An object may belong to several groups.
/// </summary>
public sealed class TamGroup : Component
{
    [Serializable]
    public sealed class Group
    {
        public string m_Id = "";
        public SceneObject?[] m_Items = Array.Empty<SceneObject?>();
    }

    public Group[] m_Groups = Array.Empty<Group>();
    /// <summary>The group shown when the component is created (every other item is hidden).</summary>
    public string m_OnAwake = "";

    protected override void OnCreate() => Exclusive(m_OnAwake);

    /// <summary>Shows every item of every group whose id is <paramref name="wildcard"/> (compared exactly).</summary>
    [ContentCallable]
    public void Activate(string? wildcard) => SetMatching(wildcard, true);

    /// <summary>Hides every item of every group whose id is <paramref name="wildcard"/>.</summary>
    [ContentCallable]
    public void Deactivate(string? wildcard) => SetMatching(wildcard, false);

    /// <summary>
    /// Shows the items of the matching groups and hides those of every other group, walking the groups in order:
    /// an item listed in several groups ends as the last of them says.
    /// </summary>
    [ContentCallable]
    public void Exclusive(string? wildcard)
    {
        foreach (var group in m_Groups)
        {
            if (group is null) continue;
            bool match = Matches(group, wildcard);
            foreach (var item in group.m_Items)
                if (item.IsAlive()) item.SetActive(match);
        }
    }

    private void SetMatching(string? wildcard, bool active)
    {
        foreach (var group in m_Groups)
        {
            if (group is null || !Matches(group, wildcard)) continue;
            foreach (var item in group.m_Items)
                if (item.IsAlive()) item.SetActive(active);
        }
    }

    private static bool Matches(Group group, string? wildcard) => string.Equals(group.m_Id ?? "", wildcard ?? "", StringComparison.Ordinal);
}
