using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Lays the markers of the menu's map out from the world's puzzle list, so the map grows with the world: a
/// marker for every puzzle that has none placed by hand under the page, with a dotted path from each marker
/// to the one before. Each marker also gets its label in the overlay. Runs once, when the menu builds its map.
/// </summary>
/// <remarks>
/// With <see cref="m_Regions"/> the map is a land of parts (the coast, the jungle, the town): a puzzle goes
/// to the region whose <see cref="Region.m_Prefix"/> begins its index, and a region's markers stand evenly
/// along its <see cref="Region.m_Route"/>, <see cref="Region.m_Capacity"/> places from its first point to its
/// last, in the order the world lists them. So a world's new puzzle only needs its place in the world list
/// and an index with its region's prefix. Without regions the markers wind along rows (<see cref="m_Origin"/>,
/// <see cref="m_Step"/>, <see cref="m_Columns"/>).
/// </remarks>
public sealed class TamMenuMapTrail : Component
{
    /// <summary>A part of the map and the route its puzzles' markers stand along.</summary>
    public sealed class Region
    {
        public string m_Name = "";
        /// <summary>The start of the indices of the puzzles that belong here ("B" for B0001...).</summary>
        public string m_Prefix = "";
        /// <summary>The route's points on the page (local x and z), first marker's end first.</summary>
        public Vector2[] m_Route = Array.Empty<Vector2>();
        /// <summary>How many markers the route has room for; they stand evenly spaced along it.</summary>
        [ContentRange(1, 1000)]
        public int m_Capacity = 28;
    }

    /// <summary>The map's parts; none lays the markers along rows instead.</summary>
    public Region[] m_Regions = Array.Empty<Region>();

    public TamWorldDataAsset? m_World;
    /// <summary>The marker template; it carries a <see cref="TamMenuMapItem"/>.</summary>
    public ObjectTemplate? m_Item;
    /// <summary>A marker's label in the overlay (a ScreenFollow with texts "Name" and "Needs"); optional.</summary>
    public ObjectTemplate? m_Label;
    /// <summary>Where the labels go in the overlay.</summary>
    public Transform? m_Labels;
    /// <summary>The first marker's place on the page (local x and z).</summary>
    public Vector2 m_Origin = new(-1.1f, 0.6f);
    /// <summary>Distance between markers along a row (x) and between rows (y, downward on the page).</summary>
    public Vector2 m_Step = new(0.55f, 0.45f);
    /// <summary>Markers per row.</summary>
    public int m_Columns = 5;
    /// <summary>Height of the markers above the page.</summary>
    public float m_Height = 0.014f;
    /// <summary>How far each marker strays from its row, for a hand-drawn look.</summary>
    public float m_Wobble = 0.06f;
    /// <summary>Distance between the dots of a path.</summary>
    public float m_DotSpacing = 0.05f;
    public float m_DotSize = 0.018f;
    /// <summary>Height of the dots above the page.</summary>
    public float m_DotHeight = 0.016f;
    /// <summary>Dots keep this far from the markers at either end.</summary>
    public float m_Clearance = 0.07f;
    public Color m_DotColor = new(0.45f, 0.28f, 0.16f);

    [NonSerialized] private bool _built;

    /// <summary>The local place of the k-th place of a region's route (0 the first; past its capacity, on past its end).</summary>
    public Vector3 PlaceIn(Region region, int k)
    {
        var route = region.m_Route;
        if (route.Length == 0) return new Vector3(0f, m_Height, 0f);
        if (route.Length == 1) return new Vector3(route[0].X, m_Height, route[0].Y);
        float length = 0f;
        for (int i = 1; i < route.Length; i++) length += Vector2.Distance(route[i - 1], route[i]);
        int capacity = Math.Max(1, region.m_Capacity);
        // Half a step of room at either end, so the first and last markers keep clear of what lies beyond.
        float step = length / capacity;
        float along = (k + 0.5f) * step;
        for (int i = 1; i < route.Length; i++)
        {
            float piece = Vector2.Distance(route[i - 1], route[i]);
            if (along <= piece || i == route.Length - 1)
            {
                var p = piece > 0f ? Vector2.Lerp(route[i - 1], route[i], along / piece) : route[i];
                return new Vector3(p.X, m_Height, p.Y);
            }
            along -= piece;
        }
        return new Vector3(route[^1].X, m_Height, route[^1].Y);
    }

    /// <summary>The region a puzzle's index belongs to: the longest prefix that begins it, or none.</summary>
    public Region? RegionOf(string index)
    {
        Region? best = null;
        foreach (var region in m_Regions)
        {
            if (region is null || region.m_Prefix.Length == 0 || !index.StartsWith(region.m_Prefix, StringComparison.Ordinal)) continue;
            if (best is null || region.m_Prefix.Length > best.m_Prefix.Length) best = region;
        }
        return best;
    }

    /// <summary>The local place of the n-th marker of the trail.</summary>
    public Vector3 PlaceOf(int n)
    {
        int columns = Math.Max(1, m_Columns);
        int row = n / columns, column = n % columns;
        if (row % 2 == 1) column = columns - 1 - column;
        float x = m_Origin.X + column * m_Step.X;
        float z = m_Origin.Y - row * m_Step.Y + MathF.Sin(n * 1.7f) * m_Wobble;
        return new Vector3(x, m_Height, z);
    }

    /// <summary>Makes the missing markers; later calls do nothing.</summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        if (!m_World.IsAlive())
        {
            Log.Error("The map's trail has no world (m_World); it shows no markers of its own.", this);
            return;
        }
        if (m_Item is null)
        {
            Log.Error("The map's trail has no marker template (m_Item); it shows no markers of its own.", this);
            return;
        }
        var placed = new HashSet<TamPuzzleDataAsset>();
        var existing = new List<TamMenuMapItem>();
        Object.GetComponentsInChildren(existing, includeInactive: true);
        foreach (var item in existing)
            if (item.m_Asset.IsAlive()) placed.Add(item.m_Asset);

        Vector3? previous = null;
        int n = 0;
        var counts = new Dictionary<Region, int>();
        foreach (var puzzle in m_World.m_Puzzles)
        {
            if (!puzzle.IsAlive()) continue;
            var place = PlaceOf(n++);
            if (m_Regions.Length > 0)
            {
                var region = RegionOf(puzzle.m_Index);
                if (region is null)
                {
                    region = m_Regions[^1];
                    Log.Warning($"The map has no region for puzzle {puzzle.Path} (index '{puzzle.m_Index}'); its marker stands on the route of '{region.m_Name}'.", this);
                }
                counts.TryGetValue(region, out int k);
                counts[region] = k + 1;
                if (k == region.m_Capacity)
                    Log.Warning($"The map's region '{region.m_Name}' has room for {region.m_Capacity} markers; {puzzle.Path} and those after it stand past the end of its route.", this);
                place = PlaceIn(region, k);
            }
            if (!placed.Contains(puzzle))
            {
                var marker = m_Item.Instantiate(Transform, place);
                var item = marker?.GetComponent<TamMenuMapItem>();
                if (marker is null) continue;
                if (item is null)
                {
                    Log.Error($"The map's marker template {m_Item.Path} has no TamMenuMapItem.", this);
                    World.Destroy(marker);
                    return;
                }
                marker.Name = $"Marker {puzzle.m_Index}";
                item.m_Asset = puzzle;
                if (previous is { } from) DrawPath(item, from, place);
                AddLabel(item, puzzle);
            }
            previous = place;
        }
    }

    // Dots from the marker before to this one, on the page; they show and hide with the marker.
    private void DrawPath(TamMenuMapItem item, Vector3 from, Vector3 to)
    {
        var path = World.CreateObject($"Path {item.m_Asset?.m_Index}", Transform);
        item.m_Path = path;
        float length = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
        if (length < 1e-4f) return;
        int dots = Math.Max(1, (int)(length / MathF.Max(m_DotSpacing, 0.005f)));
        // A gentle bow sideways, so the trail looks drawn by hand.
        var side = Vector3.Normalize(new Vector3(-(to.Z - from.Z), 0f, to.X - from.X)) * length * 0.12f;
        for (int i = 1; i < dots; i++)
        {
            float t = i / (float)dots;
            // Leave the markers' own discs clear.
            if (t * length < m_Clearance || (1 - t) * length < m_Clearance) continue;
            var p = Vector3.Lerp(from, to, t) + side * (4f * t * (1f - t));
            var dot = World.CreateObject("Dot", path.Transform);
            dot.Transform.LocalPosition = new Vector3(p.X, m_DotHeight, p.Z);
            dot.Transform.LocalScale = new Vector3(m_DotSize, 0.003f, m_DotSize);
            var r = dot.AddComponent<MeshRenderer>();
            r.m_Shape = MeshShape.Cylinder;
            r.m_Segments = 8;
            r.m_Color = m_DotColor;
            r.m_CastShadows = false;
            r.m_Gloss = 0f;
        }
    }

    private void AddLabel(TamMenuMapItem item, TamPuzzleDataAsset puzzle)
    {
        if (m_Label is null || !m_Labels.IsAlive()) return;
        var label = m_Label.Instantiate(m_Labels);
        if (label is null) return;
        label.Name = $"Label {puzzle.m_Index}";
        item.m_LabelObject = label;
        var follow = label.GetComponent<ScreenFollow>();
        if (follow is not null) follow.m_Target = item.Transform;
        item.m_LabelFollow = follow;
        item.m_Label = label.Transform.Find("Name")?.Object.GetComponent<ScreenText>();
        item.m_Needs = label.Transform.Find("Needs")?.Object.GetComponent<ScreenText>();
        if (item.m_Label.IsAlive()) item.m_Label.m_Text = puzzle.m_Title;
    }
}
