/*
 * Turns a parsed YAML scene or template into a tree of ObjectPlans, building beside it an Outline
 * of names, children and components that paths are looked up in. Scene and Template each make one
 * compiler and call Object for the root objects; Object calls itself for children and queues the
 * work on values instead of doing it. Only once the root outlines are in the scope list does
 * CompileValues run that queue, followed by the check for required members. A fault is thrown as
 * an error at its place in the file, so compiling stops at the first one.
 */
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Engine.Data;

/// <summary>
/// Checks the objects of a scene or template file and turns them into plans. Two passes: first the tree (names,
/// components, children, template instances), then every value, so a path may point anywhere in the file.
/// </summary>
internal sealed partial class ObjectCompiler
{
    /// <summary>
    /// Neither list holds a key of the other kind: components: is missing from the instance keys
    /// because an instance gets its components from the template and changes them through set:.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "set", "children"];

    private readonly YamlFile _file;
    private readonly ContentLibrary _library;
    /// <summary>
    /// Outlines of the file's root objects in file order. An object's path is its root's index here
    /// followed by child indexes, so [1, 0] is the first child of the second root.
    /// </summary>
    private readonly List<Outline> _scope = new();
    /// <summary>
    /// Work put off until the tree is complete, run in the order it was queued. CompileValues
    /// enumerates this list, so a step must not queue another one: changing the list then would
    /// throw.
    /// </summary>
    private readonly List<Action> _values = new();

    private ObjectCompiler(YamlFile file, ContentLibrary library)
    {
        _file = file;
        _library = library;
    }

    /// <summary>A scene file: <c>objects:</c>, a list of root objects.</summary>
    public static List<ObjectPlan> Scene(YamlFile file, ContentLibrary library)
    {
        var c = new ObjectCompiler(file, library);
        var roots = new List<ObjectPlan>();
        // An empty file or an empty objects: list is a valid scene with no roots, whereas Template
        // refuses an empty file.
        if (file.Root is null || YamlFile.IsNull(file.Root))
            return roots;
        var top = file.Mapping(file.Root, "a scene");
        file.OnlyKeys(top, "a scene", "objects");
        var objects = YamlFile.Get(top, "objects");
        if (objects is null || YamlFile.IsNull(objects))
            return roots;
        var seq = file.Sequence(objects, "the scene's objects");
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // The path starts with i, which is also the index the outline gets in the scope list,
            // since each turn of the loop adds exactly one. Skipping an entry would break that
            // match.
            var plan = c.Object(seq.Children[i], [i], defaultName: "GameObject");
            roots.Add(plan);
            c._scope.Add(plan.Outline);
        }
        c.CompileValues();
        return roots;
    }

    /// <summary>A template file: one root object, named after the file unless it says otherwise.</summary>
    public static ObjectPlan Template(YamlFile file, ContentLibrary library, string defaultName)
    {
        var c = new ObjectCompiler(file, library);
        if (file.Root is null || YamlFile.IsNull(file.Root))
            throw new ContentException(file.Name, 1, 1, "a template file holds one object (name:, components:, children:), but it is empty");
        // A template has a single root, so its path is [0], its index in the scope list.
        var plan = c.Object(file.Root, [0], defaultName);
        c._scope.Add(plan.Outline);
        c.CompileValues();
        return plan;
    }

    private void CompileValues()
    {
        foreach (var step in _values)
            step();
        // Must come last: the assignments it searches are filled in by the steps above, and before
        // them each required member would look unset.
        CheckRequired();
    }

    private ValueContext Context(int[] owner) => new(_file, _library) { Scope = _scope, Owner = owner };

    /// <summary>
    /// Returns a plan whose tree is complete but whose component values and overrides are still
    /// waiting in the queue. The path must be the place the object will take in the scope, because
    /// queued values are resolved from it.
    /// </summary>
    private ObjectPlan Object(YamlNode node, int[] path, string defaultName)
    {
        var f = _file;
        var map = f.Mapping(node, "an object (name:, components:, children:) or a template instance (template:)");
        var templateNode = YamlFile.Get(map, "template");
        var plan = new ObjectPlan { At = f.Spot(node) };
        if (templateNode is not null)
        {
            f.OnlyKeys(map, "a template instance", InstanceKeys);
            // The template is fetched in this first pass because its outline is needed below to
            // number the children and find override targets.
            plan.Template = _library.TemplateForInstance(f.Text(templateNode, "a template path like templates/name"), f.Spot(templateNode));
        }
        else
        {
            // Lets set: through here so that the next check can refuse it with a message saying
            // where it belongs.
            f.OnlyKeys(map, "an object", ObjectKeys.Concat(["set"]).ToArray());
            if (YamlFile.Get(map, "set") is { } stray)
                throw f.Error(stray, "set: is only for template instances (objects with template:)");
            // Only a plain object takes the default name. An instance without name: keeps a null
            // Name, and its outline then keeps the template's name.
            plan.Name = defaultName;
        }

        // Keys without a case here (template, components, set, children) are read separately, so
        // their order in the file makes no difference.
        foreach (var (keyNode, value) in map.Children)
        {
            switch (f.Key(keyNode))
            {
                case "name": plan.Name = f.Text(value, "the object's name"); break;
                case "tag": plan.Tag = Tag(value); break;
                case "layer": plan.Layer = Layer(value); break;
                case "active": plan.Active = f.Bool(value, "active"); break;
                case "position": plan.Position = ValueCompiler.Vector3(value, f); break;
                case "rotation": plan.Rotation = ValueCompiler.Rotation(value, f); break;
                case "scale": plan.Scale = ValueCompiler.Scale(value, f); break;
            }
        }

        Outline outline;
        if (plan.Template is { } template)
        {
            // The new name and the added children below are written to this copy, not to the
            // template's own outline.
            outline = template.Root.Outline.DeepCopy();
            if (plan.Name is not null)
                outline.Name = plan.Name;
            if (YamlFile.Get(map, "set") is { } set && !YamlFile.IsNull(set))
            {
                var overrides = f.Mapping(set, "overrides like \"Child/Component.field\": value");
                foreach (var (k, v) in overrides.Children)
                {
                    var (key, value) = (k, v);
                    // Queued because an override looks up children by name in this outline, and
                    // the children listed under the instance are added to it only further down.
                    _values.Add(() => Override(plan, outline, path, key, value));
                }
            }
        }
        else
        {
            outline = new Outline(plan.Name!);
            if (YamlFile.Get(map, "components") is { } comps && !YamlFile.IsNull(comps))
                foreach (var entry in f.Sequence(comps, "the object's components").Children)
                    outline.Components.Add(Component(entry, plan, path));
        }
        plan.Outline = outline;

        if (YamlFile.Get(map, "children") is { } children && !YamlFile.IsNull(children))
        {
            var seq = f.Sequence(children, "the object's children");
            foreach (var childNode in seq.Children)
            {
                // Numbered by the outline's count, not by position in children:, because an
                // instance's outline already holds the template's children. With two of those, the
                // first child added here gets index 2. The plan's own Children list holds only the
                // added ones.
                var child = Object(childNode, [.. path, outline.Children.Count], "GameObject");
                plan.Children.Add(child);
                outline.Children.Add(child.Outline);
            }
        }
        return plan;
    }

    private string Tag(YamlNode value)
    {
        var tag = _file.Text(value, "a tag");
        if (!_library.Tags.IsDefined(tag))
        {
            var near = Suggest.Closest(tag, _library.Tags.All);
            throw _file.Error(value, $"unknown tag '{tag}'" + (near is null ? "" : $" (did you mean '{near}'?)") +
                $"; tags: {string.Join(", ", _library.Tags.All)} (add it to config/project.yaml)");
        }
        return tag;
    }

    private int Layer(YamlNode value)
    {
        var f = _file;
        var text = f.Text(value, "a layer (0 to 31 or a layer name)");
        // A number is tried before a name, so a layer named "5" could not be reached by that name.
        // The cast to uint checks both ends at once: -1 becomes 4294967295 and fails the test just
        // as 32 does.
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return (uint)n < 32 ? n : throw f.Error(value, $"layer {n} is outside 0 to 31");
        var i = _library.Layers.NameToLayer(text);
        if (i < 0)
        {
            // Unnamed layers are left out of the message.
            var names = Enumerable.Range(0, 32).Select(_library.Layers.LayerToName).Where(s => s.Length > 0).ToArray();
            throw f.Error(value, $"unknown layer '{text}'; layers: {string.Join(", ", names)} (add it to config/project.yaml)");
        }
        return i;
    }

    private OutlineComponent Component(YamlNode entry, ObjectPlan plan, int[] path)
    {
        var f = _file;
        YamlNode nameNode;
        YamlNode? fields = null;
        // A bare name declares a component without values; a mapping must have exactly one key,
        // the type name, with the fields as its value. Two types in one list entry are refused.
        if (entry is YamlScalarNode)
            nameNode = entry;
        else if (entry is YamlMappingNode { Children.Count: 1 } one)
            (nameNode, fields) = one.Children.First();
        else
            throw f.Error(entry, $"expected a component: TypeName or TypeName: {{ field: value }}, got {YamlFile.Describe(entry)}");
        var name = f.Text(nameNode, "a component type name");
        var type = _library.Types.Find(name, out var problem) ?? throw f.Error(nameNode, problem!);
        var cp = new ComponentPlan(type, f.Spot(nameNode));
        plan.Components.Add(cp);
        // Recorded even when no fields are given, so that a component with a required member is
        // refused if it is declared by name alone. Components that come from a template are not
        // recorded here.
        _declared.Add(cp);
        if (fields is not null && !YamlFile.IsNull(fields))
        {
            var map = f.Mapping(fields, $"the fields of {type.Name}");
            var data = DataType.Of(type);
            // The type was checked above, in the first pass; field names and values wait until
            // paths can be resolved. Assignments keep the file's order, which matters because the
            // required check goes by the last one for a member.
            _values.Add(() =>
            {
                var ctx = Context(path);
                foreach (var (k, v) in map.Children)
                {
                    var member = ValueCompiler.FindMember(k, data, f);
                    cp.Assignments.Add(new Assignment(member, ValueCompiler.CompileMember(member, v, ctx)));
                }
            });
        }
        // The list passed on is still empty at this point; the queued step fills it.
        return new OutlineComponent(type, cp.Assignments);
    }

    /// <summary>
    /// Accepts "items", "items[2]" and "grid[1][0]"; refuses "items[]", "items[-1]" and
    /// "items[2]x". Indexes relies on this having been checked.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[A-Za-z_][A-Za-z0-9_]*)(?<index>\[\d+\])*$")]
    private static partial Regex SegmentPattern();

    /// <summary>"Child/Path/ComponentType.field.sub[2]": value, on a component inside the instance.</summary>
    private void Override(ObjectPlan plan, Outline instance, int[] instancePath, YamlNode keyNode, YamlNode value)
    {
        var f = _file;
        var key = f.Key(keyNode);
        const string form = "\"Child/Path/ComponentType.field\" (an empty path for the instance's root)";
        // The last slash parts the object path from the rest: "Arm/Hand/Health.items[2].count"
        // gives "Arm/Hand" and "Health.items[2].count". Without a slash the target is the
        // instance's root.
        var slash = key.LastIndexOf('/');
        var objectPart = slash < 0 ? "" : key[..slash];
        var rest = key[(slash + 1)..];

        var nodePath = new List<int>();
        var node = instance;
        foreach (var part in objectPart.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Where siblings share a name, the first one is taken.
            var ci = node.Children.FindIndex(c => c.Name == part);
            if (ci < 0)
                throw f.Error(keyNode, $"'{key}': '{node.Name}' has no child '{part}'" +
                    (node.Children.Count == 0 ? " (it has no children)" : $" (children: {string.Join(", ", node.Children.Select(c => c.Name))})"));
            nodePath.Add(ci);
            node = node.Children[ci];
        }

        Type? type = null;
        string? memberPath = null;
        string? problem = null;
        // A type name may itself contain dots, so longer and longer prefixes are tried:
        // "Game.Health.max" tries "Game", then "Game.Health", leaving "max" as the member path.
        // The shortest prefix that names a type wins, and the first problem met is the one kept
        // for the message.
        for (int dot = rest.IndexOf('.'); dot > 0; dot = rest.IndexOf('.', dot + 1))
        {
            type = _library.Types.Find(rest[..dot], out var p);
            problem ??= p;
            if (type is not null)
            {
                memberPath = rest[(dot + 1)..];
                break;
            }
        }
        if (type is null || string.IsNullOrEmpty(memberPath))
            throw f.Error(keyNode, problem is not null && rest.Contains('.') ? $"'{key}': {problem}" : $"'{key}' is not of the form {form}");

        // A base type in the key also matches a derived component, and the first match is taken.
        var index = node.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
        if (index < 0)
            throw f.Error(keyNode, $"'{key}': '{node.Name}' has no {type.Name} component (it has {node.ComponentNames()})");

        var segments = memberPath.Split('.');
        foreach (var s in segments)
            if (!SegmentPattern().IsMatch(s))
                throw f.Error(keyNode, $"'{key}': '{s}' is not a field name, optionally with list indexes like items[2]");

        // The owner is the object that holds the component, not the instance's root: instance [3]
        // with node path [0, 2] gives [3, 0, 2].
        var ctx = Context([.. instancePath, .. nodePath]);
        // Uses the component's actual type, so fields of a derived class can be set even when the
        // key names its base.
        var data = DataType.Of(node.Components[index].Type);
        var member = Member(data, segments[0], keyNode, key);
        var plan0 = Chain(member, member.Data, segments, 0, Indexes(segments[0]), keyNode, key, value, ctx);
        var assignment = new Assignment(member, plan0);

        // Only a path with an index can point at a missing list item, so other overrides are
        // spared the cost of creating a component.
        if (memberPath.Contains('['))
            Probe(node.Components[index], assignment);
        // Added after the probe, so that the probe of a later override on this component sees the
        // items this one sets.
        node.Components[index].Assignments.Add(assignment);
        // The target is stored as child indexes and a component index, so names need not be
        // searched for again.
        plan.Overrides.Add(new OverridePlan(nodePath.ToArray(), index, assignment));
    }

    private SerializedMember Member(DataType owner, string segment, YamlNode keyNode, string key)
    {
        // Drops the indexes: "items[2]" is looked up as "items". A member of an unsupported shape
        // is treated as missing and is left out of the suggestions too.
        var name = segment.Split('[')[0];
        var m = owner.Member(name);
        if (m is null || m.Data.Shape == Shape.Unsupported)
        {
            var names = owner.Members.Where(x => x.Data.Shape != Shape.Unsupported).Select(x => x.Name).ToArray();
            var near = Suggest.Closest(name, names);
            throw _file.Error(keyNode, $"'{key}': {DataType.Describe(owner.Type)} has no field '{name}'" +
                (near is null ? "" : $" (did you mean '{near}'?)") + $"; its fields: {string.Join(", ", names)}");
        }
        return m;
    }

    // The segment has passed SegmentPattern: "name" then "[digits]" any number of times. No regex here: building
    // one costs more at start-up than every override it would read.
    private static int[] Indexes(string segment)
    {
        // "grid[1][0]" gives [1, 0], outermost list first; a segment without brackets gives an
        // empty array.
        var indexes = new List<int>();
        for (int open = segment.IndexOf('['); open >= 0; open = segment.IndexOf('[', open + 1))
        {
            int close = segment.IndexOf(']', open);
            indexes.Add(int.Parse(segment.AsSpan(open + 1, close - open - 1), System.Globalization.CultureInfo.InvariantCulture));
        }
        return indexes.ToArray();
    }

    /// <summary>The plan for segment <paramref name="k"/>'s value, whose type is <paramref name="type"/>, after its list indexes.</summary>
    private ValuePlan Chain(SerializedMember? member, DataType type, string[] segments, int k, int[] indexes, YamlNode keyNode, string key, YamlNode value, ValueContext ctx)
    {
        // Indexes are used up one per call before the path moves on, each wrapping the rest in an
        // ItemPlan. "items[2].count" becomes item 2 of items, holding a record plan that assigns
        // only count.
        if (indexes.Length > 0)
        {
            if (type.Shape is not (Shape.List or Shape.Array))
                throw _file.Error(keyNode, $"'{key}': '{segments[k].Split('[')[0]}' is of type {DataType.Describe(type.Type)}, which is not a list");
            // Passes null for the member because its checks apply to the list as a whole, not to
            // one item of it.
            return new ItemPlan(indexes[0], Chain(null, type.Element, segments, k, indexes[1..], keyNode, key, value, ctx), _file.Spot(keyNode));
        }
        if (k == segments.Length - 1)
        {
            // Null when the path ends in an index, as in "items[2]"; the value is then only
            // compiled against the item's type.
            if (member is not null)
                ValueCompiler.Check(member, value, _file);
            return ValueCompiler.Compile(value, type, ctx);
        }
        if (type.Shape != Shape.Nested)
            throw _file.Error(keyNode, $"'{key}': '{segments[k].Split('[')[0]}' is of type {DataType.Describe(type.Type)}, which has no fields");
        // The next segment starts afresh with its own member and indexes, so lists and records can
        // nest to whatever depth the key spells out.
        var next = Member(type, segments[k + 1], keyNode, key);
        return new RecordPlan(type.Type, [new Assignment(next, Chain(next, next.Data, segments, k + 1, Indexes(segments[k + 1]), keyNode, key, value, ctx))]);
    }

    /// <summary>Writes the component's data so far, then the override, to a detached copy: a missing list item shows now.</summary>
    private static void Probe(OutlineComponent target, Assignment assignment)
    {
        // The instance is thrown away afterwards; only a failure while applying the assignments
        // matters. A non-public constructor is accepted too.
        var probe = Activator.CreateInstance(target.Type, nonPublic: true)!;
        // Applied in list order, so the override meets the lists as the template and earlier
        // overrides left them.
        foreach (var a in target.Assignments)
            a.ApplyTo(probe, null);
        assignment.ApplyTo(probe, null);
    }
}
