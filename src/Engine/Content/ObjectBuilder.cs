/*
 * Turns JSON nodes into live scene objects, reporting faults to the shared load and carrying on
 * with whatever can still be built. BuildObject is the centre: it makes a bare object or an
 * instance, then applies id, pose, layer, components, "set", grid, children and "active" in that
 * order, and later steps lean on earlier ones. A template goes through BuildInstance and Expand
 * back into BuildObject with an id scope of its own, and grid cells enter by the same two methods.
 * The list of templates being expanded works as a stack across this recursion, so one builder must
 * not run two builds at once.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tamtiles.Engine;

/// <summary>
/// Builds the objects of a file: plain objects with their pose, components and children, template
/// instances with their ids in a scope of their own, "set" overrides on an instance, and grid layouts of tiles.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// Compared with the number of templates already open: with 16 on the stack, the next one is
    /// refused and its instance left out.
    /// </summary>
    private const int MaxTemplateDepth = 16;

    /// <summary>
    /// Shared by the whole load: the world that objects are made in, the error count, the object
    /// budget and the field setter are reached through it.
    /// </summary>
    private readonly ContentLoad _load;

    // The templates being expanded, outermost first: a template met again here is a loop.
    private readonly List<string> _expanding = new();
    /// <summary>
    /// Holds chain texts, not template paths, so one loop entered at two points gives two lines: "a
    /// -&gt; b -&gt; a" and "b -&gt; a -&gt; b" are different entries.
    /// </summary>
    private readonly HashSet<string> _loopsReported = new(StringComparer.Ordinal);

    internal ObjectBuilder(ContentLoad load) => _load = load;

    /// <summary>
    /// Matching is by exact case, as JSON property lookup is. A key newly read in BuildObject must
    /// be added here too, or files using it get an "unknown object key" error.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "active", "layer", "position", "rotation", "scale", "components", "children", "template", "set", "grid",
    };

    /// <summary>
    /// The prefix is empty or ends in "/", which is trimmed when the entry itself has to be named
    /// in a message. The object built is not returned, so a caller that needs it uses BuildObject.
    /// </summary>
    internal void BuildNode(JsonElement node, Transform? parent, ContentScope scope, string file, string pathPrefix)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            _load.Error(new ContentPlace(file, pathPrefix.TrimEnd('/'), null, null), "an object entry must be a JSON object");
            return;
        }
        BuildObject(node, parent, scope, file, pathPrefix);
    }

    /// <summary>Builds one object node (plain or a template instance) with its components and children.</summary>
    /// <param name="nameOverride">The name the object takes whatever its node says (a grid names its tiles by their cell).</param>
    internal SceneObject? BuildObject(JsonElement node, Transform? parent, ContentScope scope, string file, string pathPrefix, string? nameOverride = null)
    {
        // The id doubles as a name when there is no "name", so messages and child paths still have
        // something to show.
        string name = nameOverride ?? ContentLoad.Str(node, "name") ?? ContentLoad.Str(node, "id") ?? "";
        string objectPath = pathPrefix + (name.Length > 0 ? name : "(unnamed)");
        var here = new ContentPlace(file, objectPath, null, null);

        // An unknown key counts as an error but does not stop the object from being built.
        foreach (var p in node.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) _load.Error(here, $"unknown object key '{p.Name}'{NameSuggestions.DidYouMean(p.Name, ObjectKeys)}");

        SceneObject? obj;
        // Stays null for a plain object; the steps below use that to tell whether there are
        // template ids to look in or to publish.
        ContentScope? instanceScope = null;
        if (node.TryGetProperty("template", out var templateJson))
        {
            if (templateJson.ValueKind != JsonValueKind.String)
            {
                _load.Error(here with { Field = "template" }, "expected a template path");
                return null;
            }
            // A fresh scope for each instance lets two instances of one template hold the same
            // inner ids without clashing with each other or with this file.
            instanceScope = new ContentScope();
            obj = BuildInstance(templateJson.GetString()!, parent, instanceScope, pathPrefix, here, nameOverride);
            if (obj is null) return null;
            // Only "name" renames an instance, never "id": a node with just an id keeps the name
            // its template gave. The path is therefore rebuilt from the name the object ended up
            // with.
            if ((nameOverride ?? ContentLoad.Str(node, "name")) is string explicitName) obj.Name = explicitName;
            objectPath = pathPrefix + obj.Name;
            here = here with { ObjectPath = objectPath };
        }
        else
        {
            // Only plain objects are counted here, because an instance's root was already counted
            // by the nested BuildObject call that created it. A refusal drops the node with its
            // components and children.
            if (!_load.TryCountObject(here)) return null;
            obj = _load.World.CreateObject(name, parent);
        }
        // Messages about the object later (at start, in play) name the file the author placed it in.
        obj.SourceFile = _load.RootFile ?? file;

        string? id = ContentLoad.Str(node, "id");
        if (id is not null)
        {
            // Objects and components share one set of ids within a scope. The first holder keeps
            // the id; the later object is still built, but cannot be found by it.
            if (scope.Objects.ContainsKey(id) || scope.Components.ContainsKey(id))
                _load.Error(here with { Field = "id" }, $"the id '{id}' is used twice in this file");
            else
            {
                // Registered before components and children are built, so the id is already in
                // scope while their fields are read.
                scope.Objects[id] = obj;
                if (instanceScope is not null) scope.Instances[id] = instanceScope;
            }
        }

        // For an instance this replaces the path set while the template's root was built, so the
        // name given by the placing node counts.
        obj.SourcePath = objectPath;
        // On an instance the pose is written over the template's key by key: a node with only
        // "position" keeps the template's rotation and scale.
        ReadPose(node, obj, here);

        if (node.TryGetProperty("layer", out var layer))
        {
            // A fraction such as 2.5 fails TryGetInt32 and gets the same error as 32 or -1; the
            // object then keeps the layer it had.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and <= 31) obj.Layer = l;
            else _load.Error(here with { Field = "layer" }, "expected a layer number from 0 to 31");
        }

        if (node.TryGetProperty("components", out var comps))
        {
            // On an instance these are added to the template's own components, and their ids go
            // into the placing file's scope, not the instance's.
            if (comps.ValueKind != JsonValueKind.Array) _load.Error(here with { Field = "components" }, "expected an array of components");
            else foreach (var c in comps.EnumerateArray()) BuildComponent(c, obj, scope, file, objectPath);
        }

        // Runs after the components, so an override can reach one added by this same node, but
        // before the grid and children, so a path to an object listed there finds nothing yet.
        if (node.TryGetProperty("set", out var set))
            ApplyOverrides(set, obj, instanceScope, scope, file, objectPath);

        if (node.TryGetProperty("grid", out var grid))
            BuildGrid(grid, obj, scope, file, objectPath);

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) _load.Error(here with { Field = "children" }, "expected an array of objects");
            else foreach (var child in children.EnumerateArray()) BuildNode(child, obj.Transform, scope, file, objectPath + "/");
        }

        // Comes last, so the object is switched only once its contents are in place, and so
        // "active" on the node wins over "Object.active" in its "set".
        if (node.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(active.GetBoolean());
            else _load.Error(here with { Field = "active" }, "expected true or false");
        }
        return obj;
    }

    /// <summary>Builds an instance of the template at a path, its ids in their own scope; problems are logged at <paramref name="here"/>.</summary>
    private SceneObject? BuildInstance(string templatePath, Transform? parent, ContentScope instanceScope, string pathPrefix, ContentPlace here, string? nameOverride = null)
    {
        var at = here with { Field = "template" };
        // The place travels with the path into Load; on failure this method only raises the error
        // count and writes no message of its own.
        if (_load.World.Assets.Load(templatePath, typeof(ObjectTemplate), _load.Describe(at)) is not ObjectTemplate template)
        {
            _load.CountError();
            return null;
        }
        // With a, b and c open and b asked for again, the index is 1 and the chain reads "b -> c
        // -> b", leaving out the templates that merely led to the loop.
        int again = _expanding.IndexOf(template.Path);
        if (again >= 0)
        {
            // One line per loop and load, however many instances run into it.
            string chain = string.Join(" -> ", _expanding.Skip(again).Append(template.Path));
            if (_loopsReported.Add(chain)) _load.Error(at, $"template loop: {chain} (the template instances itself; the looping instance is skipped)");
            else _load.CountError();
            return null;
        }
        if (_expanding.Count >= MaxTemplateDepth)
        {
            _load.Error(at, $"templates nest deeper than {MaxTemplateDepth} levels: {string.Join(" -> ", _expanding.Append(template.Path))}");
            return null;
        }
        // Noted only after the loop and depth checks, so a refused instance adds no file.
        _load.Files.Add(template.Path);
        return Expand(template, parent, instanceScope, pathPrefix, nameOverride);
    }

    /// <summary>Builds a template's object, with the template counted as being expanded while its insides are built.</summary>
    internal SceneObject? Expand(ObjectTemplate template, Transform? parent, ContentScope scope, string pathPrefix, string? nameOverride = null)
    {
        // The finally keeps the stack true even when the build throws; a path left behind would
        // make the next use of that template look like a loop. Removing the last entry is right
        // because nested expansions have already removed theirs. The loop and depth checks are in
        // BuildInstance, so a direct call here skips them.
        _expanding.Add(template.Path);
        try { return BuildObject(template.Root, parent, scope, template.Path, pathPrefix, nameOverride); }
        finally { _expanding.RemoveAt(_expanding.Count - 1); }
    }

    /// <summary>
    /// The three keys are independent: a missing or faulty one leaves that part of the pose as it
    /// was, and the others are still applied.
    /// </summary>
    private void ReadPose(JsonElement node, SceneObject obj, ContentPlace here)
    {
        // A pose takes finite numbers only: an infinite or NaN position would spread through every transform below it.
        if (node.TryGetProperty("position", out var pos))
        {
            // An empty error text means the reader had nothing specific to say, so the general
            // description of the expected form is used instead.
            if (TryFinite(pos, out var v, out var bad, single: false)) obj.Transform.LocalPosition = v;
            else _load.Error(here with { Field = "position" }, bad.Length > 0 ? bad : "expected [x, y, z]");
        }
        if (node.TryGetProperty("rotation", out var rot))
        {
            if (TryFinite(rot, out var e, out var bad, single: true)) obj.Transform.LocalRotation = Rotations.FromEuler(e);
            else _load.Error(here with { Field = "rotation" }, bad.Length > 0 ? bad : "expected Euler angles [x, y, z] in degrees, or one number for the turn about y");
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            if (TryFinite(scale, out var s, out var bad, single: true, uniform: true)) obj.Transform.LocalScale = s;
            else _load.Error(here with { Field = "scale" }, bad.Length > 0 ? bad : "expected [x, y, z] or one number");
        }
    }

    // [x, y, z], or one number: the turn about y (rotation) or the same on every axis (scale).
    private static bool TryFinite(JsonElement json, out Vector3 v, out string error, bool single, bool uniform = false)
    {
        // The vector may be used only when the result is true: on the last failure path it still
        // holds the numbers that were refused.
        v = default;
        if (single && json.ValueKind == JsonValueKind.Number)
        {
            if (!ContentValues.TryNumber(json, single: true, out double d, out error)) return false;
            // A lone 90 becomes (0, 90, 0) for a rotation, and a lone 2 becomes (2, 2, 2) for a
            // scale.
            v = uniform ? new Vector3((float)d) : new Vector3(0f, (float)d, 0f);
            return true;
        }
        if (!ContentValues.TryVector3(json, out v, out error)) return false;
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        error = $"{json.GetRawText()} is not a place, a turn or a size: its numbers must be finite";
        return false;
    }

    /// <summary>
    /// Faults in the type or in creation skip this component alone; a bad "enabled" or a repeated
    /// id is reported and the component stays.
    /// </summary>
    private void BuildComponent(JsonElement node, SceneObject obj, ContentScope scope, string file, string objectPath)
    {
        var here = new ContentPlace(file, objectPath, null, null);
        if (node.ValueKind != JsonValueKind.Object || ContentLoad.Str(node, "type") is not string typeName)
        {
            _load.Error(here, "a component entry needs a \"type\"");
            return;
        }
        here = here with { Component = typeName };
        var type = TypeCatalog.Find(typeName, typeof(Component), out var typeError);
        if (type is null || type.IsAbstract)
        {
            _load.Error(here, type is null ? typeError : $"'{typeName}' is abstract");
            return;
        }
        Component component;
        // Creating a component can run that component's own code, so whatever it throws is turned
        // into a content error and the rest of the file still loads.
        try { component = obj.AddComponent(type); }
        catch (Exception e)
        {
            _load.Error(here, $"cannot create the component: {e.Message}");
            return;
        }
        if (node.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) component.SetEnabledSilently(enabled.GetBoolean());
            else _load.Error(here with { Field = "enabled" }, "expected true or false");
        }
        // The id is entered before the fields are applied, so it is already known to the scope
        // while they are read.
        if (ContentLoad.Str(node, "id") is string id)
        {
            if (scope.Objects.ContainsKey(id) || scope.Components.ContainsKey(id)) _load.Error(here with { Field = "id" }, $"the id '{id}' is used twice in this file");
            else scope.Components[id] = component;
        }
        // The three skipped names were dealt with above; without the skips they would be treated
        // as fields of the component.
        _load.Fields.ApplyFields(component, node, here, scope, skip: "type", allowDefer: true, skip2: "id", skip3: "enabled");
    }

    /// <summary>
    /// Feeds the suggestions only; the switch in ApplyOverrides decides what is accepted, so the
    /// two must be kept in step.
    /// </summary>
    private static readonly string[] ObjectFields = { "active", "name", "layer", "position", "rotation", "scale" };

    // "set": { "Child/Path/Type.m_Field": value, "Type.m_Field": value, "Child/Object.active": false, "Child/Object.position": [x, y, z] }
    private void ApplyOverrides(JsonElement set, SceneObject root, ContentScope? instanceScope, ContentScope outer, string file, string objectPath)
    {
        // Each entry stands alone: a faulty one is reported and passed over, and the others still
        // apply in the order written.
        var here = new ContentPlace(file, objectPath, null, "set");
        if (set.ValueKind != JsonValueKind.Object)
        {
            _load.Error(here, "expected an object of \"[path/]Type.field\": value");
            return;
        }
        foreach (var p in set.EnumerateObject())
        {
            string key = p.Name;
            // Splits at the last slash, then at the last dot after it: "Arm/Hand/Light.m_Range"
            // gives path "Arm/Hand", owner "Light" and field "m_Range". Dots in the path do no
            // harm, and an owner may contain dots itself.
            int slash = key.LastIndexOf('/');
            string path = slash < 0 ? "" : key[..slash];
            string member = slash < 0 ? key : key[(slash + 1)..];
            int dot = member.LastIndexOf('.');
            // Refuses a member with no dot, with nothing before it (".x") or with nothing after it
            // ("Light.").
            if (dot <= 0 || dot == member.Length - 1)
            {
                _load.Error(here, $"'{key}' is not of the form \"[path/]Type.field\"");
                continue;
            }
            string owner = member[..dot], field = member[(dot + 1)..];
            var target = path.Length == 0 ? root : root.Transform.Find(path)?.Object;
            if (target is null)
            {
                _load.Error(here, $"'{key}': no child '{path}' in this object{NameSuggestions.DidYouMean(path, ReferenceResolver.ChildPaths(root.Transform, ""))}");
                continue;
            }
            var at = new ContentPlace(file, objectPath + (path.Length > 0 ? "/" + path : ""), owner, field);
            // "Object" is a reserved owner, tested before any component lookup, so a component
            // whose id or type is written that way cannot be addressed here.
            if (owner == "Object")
            {
                switch (field)
                {
                    // A known field with a value of the wrong kind fails its guard and falls
                    // through to the default, whose message lists the accepted kinds.
                    case "active" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: target.SetActive(p.Value.GetBoolean()); break;
                    case "name" when p.Value.ValueKind == JsonValueKind.String: target.Name = p.Value.GetString()!; break;
                    case "layer" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int l): target.Layer = l; break;
                    // A template's inner object placed anew by the instance (a rig over the middle of this board).
                    case "position" or "rotation" or "scale":
                        // A single number is allowed for rotation and scale but not for position,
                        // as in ReadPose.
                        if (TryFinite(p.Value, out var v, out var bad, single: field != "position", uniform: field == "scale"))
                        {
                            if (field == "position") target.Transform.LocalPosition = v;
                            else if (field == "rotation") target.Transform.LocalRotation = Rotations.FromEuler(v);
                            else target.Transform.LocalScale = v;
                        }
                        else _load.Error(at, bad.Length > 0 ? bad : field == "position" ? "expected [x, y, z]" : "expected [x, y, z] or one number");
                        break;
                    default: _load.Error(at, $"an object takes 'active' (true/false), 'name' (text), 'layer' (number), 'position', 'rotation' or 'scale'{NameSuggestions.DidYouMean(field, ObjectFields)}"); break;
                }
                continue;
            }
            // The owner is tried first as a component id from the template, then as a type name.
            // An id counts only if its component sits on the target object; otherwise the type
            // lookup has its turn. An id can thus single out one of several components of the same
            // type.
            Component? comp = null;
            if (instanceScope is not null && instanceScope.Components.TryGetValue(owner, out var byId) && byId.Object == target) comp = byId;
            if (comp is null)
            {
                var type = TypeCatalog.Find(owner, typeof(Component), out _);
                if (type is not null) comp = target.GetComponent(type);
            }
            if (comp is null)
            {
                _load.Error(at, $"the object has no component '{owner}'{NameSuggestions.DidYouMean(owner, target.Components.Select(c => c.GetType().Name))}");
                continue;
            }
            // Handled apart from the fields, just as in BuildComponent.
            if (field == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.SetEnabledSilently(p.Value.GetBoolean());
                else _load.Error(at, "expected true or false");
                continue;
            }
            // Uses the scope of the file that wrote the "set", so an id in the value means one of
            // that file's, not one inside the template.
            _load.Fields.SetField(comp, field, p.Value, at, outer, allowDefer: true);
        }
    }

    /// <summary>The most rows of a grid, and the most cells of a row.</summary>
    public const int MaxGridSide = 64;

    // "grid": { "origin": [x, y, z], "rows": ["S C@90 _ E", ...], "legend": { "S": "templates/a.json" | { template node } } }
    // Rows run from the far side (largest z) to the near side; "_" is a hole; "KEY@DEG" turns the tile about y.
    // Rows are numbered from 1 at the top of the list in messages; each tile is named "Tile X,Z" by its cell.
    private void BuildGrid(JsonElement grid, SceneObject parent, ContentScope scope, string file, string objectPath)
    {
        // Without usable rows and legend nothing is built; later faults cost only the cell they
        // occur in, except a grid that is too large, which is left out whole.
        var here = new ContentPlace(file, objectPath, null, "grid");
        if (grid.ValueKind != JsonValueKind.Object || !grid.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array
            || !grid.TryGetProperty("legend", out var legend) || legend.ValueKind != JsonValueKind.Object)
        {
            _load.Error(here, "a grid needs 'rows' (an array of texts) and 'legend' (an object)");
            return;
        }
        foreach (var p in grid.EnumerateObject())
            if (p.Name is not ("origin" or "rows" or "legend"))
                _load.Error(here, $"unknown grid key '{p.Name}' (a grid has 'origin', 'rows' and 'legend'){NameSuggestions.DidYouMean(p.Name, new[] { "origin", "rows", "legend" })}");
        Vector3 origin = Vector3.Zero;
        if (grid.TryGetProperty("origin", out var o) && !ContentValues.TryVector3(o, out origin)) _load.Error(here, "'origin' must be [x, y, z]");
        var keys = legend.EnumerateObject().Select(p => p.Name).ToList();
        // A row that is not text becomes an empty one instead of being dropped, so the rows around
        // it keep their numbers and their z.
        var lines = rows.EnumerateArray().Select(r => r.ValueKind == JsonValueKind.String ? r.GetString()! : "").ToList();
        var tokenRows = lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        int width = BoardWidth(tokenRows);
        int widest = tokenRows.Count == 0 ? 0 : tokenRows.Max(t => t.Length);
        // Checked before the first tile is made, so an oversized grid leaves no half-built board.
        if (lines.Count > MaxGridSide || widest > MaxGridSide)
        {
            _load.Error(here, $"the grid has {lines.Count} {(lines.Count == 1 ? "row" : "rows")} of up to {widest} cells; a grid is at most {MaxGridSide} by {MaxGridSide}, so it is left out");
            return;
        }
        for (int i = 0; i < lines.Count; i++)
        {
            // The first row is the farthest: of three rows, the first gets z = 2 and the last z =
            // 0.
            int z = lines.Count - 1 - i;
            var tokens = tokenRows[i];
            // A row of another length than the rest is the one to blame: a short one leaves its far end out
            // silently ("_" keeps a hole in its place), a long one sticks out past the board's edge.
            if (tokens.Length < width)
                _load.Warning(here, $"row {i + 1} has {tokens.Length} {(tokens.Length == 1 ? "cell" : "cells")}, the other rows {width}: the cells it lacks at the end stay empty (write \"_\" for a hole)");
            else if (tokens.Length > width)
                _load.Warning(here, $"row {i + 1} has {tokens.Length} cells, the other rows {width}: {(tokens.Length - width == 1 ? "its last cell" : $"its last {tokens.Length - width} cells")} ({string.Join(" ", tokens[width..])}) {(tokens.Length - width == 1 ? "sticks" : "stick")} out past the board's edge");
            for (int x = 0; x < tokens.Length; x++)
            {
                string token = tokens[x];
                if (token == "_") continue;
                // The name includes the origin, with its fraction cut off: for origin [10, 0, -4],
                // the third cell in the first of three rows is "Tile 12,-2".
                var cellName = $"Tile {x + (int)origin.X},{z + (int)origin.Z}";
                var cellPlace = here with { ObjectPath = objectPath + "/" + cellName };
                float yaw = 0f;
                int at = token.IndexOf('@');
                string key = at < 0 ? token : token[..at];
                // "C@90" gives key "C" and a yaw of 90; with no "@" the yaw stays 0. The invariant
                // culture makes "22.5" read the same on every machine.
                if (at >= 0 && (!float.TryParse(token[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out yaw) || !float.IsFinite(yaw)))
                {
                    _load.Error(cellPlace, $"'{token}' in row {i + 1}: the turn after '@' must be a number of degrees");
                    continue;
                }
                if (!legend.TryGetProperty(key, out var entry))
                {
                    _load.Error(cellPlace, $"'{key}' in row {i + 1} is not in the legend{NameSuggestions.DidYouMean(key, keys)}");
                    continue;
                }
                _load.NoteCell(objectPath + "/" + cellName, key, i + 1);
                // Only a warning: the tile is still built and set at the angle written.
                if (at >= 0 && !IsQuarterTurn(yaw))
                    _load.Warning(cellPlace, $"'{token}' in row {i + 1}: a tile turns by a multiple of 90 degrees (@90, @180, @270); @{token[(at + 1)..]} sets it askew");
                SceneObject? tile;
                // A template path gets a throwaway scope, so the file cannot refer to ids inside
                // that tile. A legend object is built in the file's own scope, so an id written on
                // it is reported as used twice from its second cell on.
                if (entry.ValueKind == JsonValueKind.String)
                    tile = BuildInstance(entry.GetString()!, parent.Transform, new ContentScope(), objectPath + "/", cellPlace with { Field = null }, cellName);
                else if (entry.ValueKind == JsonValueKind.Object)
                    tile = BuildObject(entry, parent.Transform, scope, file, objectPath + "/", entry.TryGetProperty("name", out _) ? null : cellName);
                else
                {
                    _load.Error(cellPlace, $"the legend entry '{key}' must be a template path or an object");
                    continue;
                }
                if (tile is null) continue;
                if (entry.ValueKind == JsonValueKind.String || !entry.TryGetProperty("name", out _)) tile.Name = cellName;
                tile.GridCell = $"legend '{key}', row {i + 1}";
                // The cell decides x and z, replacing any the tile had, while its own height is
                // added to the origin's: origin y 1 and tile y 0.5 give 1.5.
                tile.Transform.LocalPosition = origin + new Vector3(x, tile.Transform.LocalPosition.Y, z);
                // The cell's turn multiplies from the left, so the tile's own rotation applies
                // first and the result is then turned about the parent's y axis.
                tile.Transform.LocalRotation = Rotations.FromEuler(0f, yaw, 0f) * tile.Transform.LocalRotation;
            }
        }
    }

    // The width most rows have (of two widths as common, the first row's or the earlier one's): the rows of
    // another width are the ones a message blames.
    private static int BoardWidth(List<string[]> rows)
    {
        // Max throws on an empty sequence, so a grid without rows must leave here.
        if (rows.Count == 0) return 0;
        var counts = rows.GroupBy(r => r.Length).ToDictionary(g => g.Key, g => g.Count());
        int most = counts.Values.Max();
        // Searching in row order settles ties: widths 4, 5, 5, 4 give 4, while 4, 5, 5 give 5.
        return rows.First(r => counts[r.Length] == most).Length;
    }

    /// <summary>True for a turn that is a whole number of quarter turns (to a thousandth of a degree).</summary>
    internal static bool IsQuarterTurn(float degrees)
    {
        // IEEERemainder measures from the nearest multiple, so results lie between -45 and 45:
        // 89.9995 gives about -0.0005 and passes, where the % operator would leave 89.9995.
        // Negative turns and those past 360 work alike.
        double r = Math.IEEERemainder(degrees, 90.0);
        return Math.Abs(r) < 1e-3;
    }
}
