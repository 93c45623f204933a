/*
 * Turns nodes of a parsed YAML file into checked plans for values: constants, lists, records,
 * object references and bound calls, without setting any member itself. Compile picks a reader by
 * the shape of the wanted type, and lists and records come back to it for their items and fields,
 * so the plans nest as the YAML does. Object paths become child indexes into the outline tree held
 * by the ValueContext, so that tree must be filled in before values pointing into it are compiled.
 * Nothing is remembered between calls, and bad data is refused with a ContentException placed at
 * the node concerned.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Engine.Data;

/// <summary>Where a value is read: the file, and for scene data the tree its paths are resolved in.</summary>
internal sealed class ValueContext(YamlFile file, ContentLibrary library)
{
    public YamlFile File { get; } = file;
    public ContentLibrary Library { get; } = library;

    /// <summary>The roots paths start from (a scene's roots, or a template's root); null in an asset file.</summary>
    public List<Outline>? Scope { get; init; }

    /// <summary>The path of the object owning the value, for relative paths.</summary>
    public int[] Owner { get; init; } = [];
}

/// <summary>Turns a YAML value into a checked <see cref="ValuePlan"/> for a member of a given type.</summary>
internal static class ValueCompiler
{
    /// <summary>
    /// Null is settled first, by shape; numbers, bools, enums, vectors, rotations and colours have
    /// no empty form, so a null falls through to their readers below, which refuse it.
    /// </summary>
    public static ValuePlan Compile(YamlNode node, DataType type, ValueContext ctx)
    {
        var f = ctx.File;
        var t = type.Type;
        // "~" empties a field: no object, asset or template, "" for text, no items, no calls, a record of defaults.
        if (YamlFile.IsNull(node))
            switch (type.Shape)
            {
                case Shape.Reference or Shape.Template or Shape.Asset:
                    return ConstantPlan.Null;
                case Shape.Text:
                    return new ConstantPlan("");
                case Shape.List or Shape.Array:
                    return new ListPlan(type, []);
                case Shape.Event:
                    return new EventPlan(t, []);
                case Shape.Nested:
                    return new RecordPlan(t, [], fresh: true);
            }
        switch (type.Shape)
        {
            case Shape.Integer:
                return new ConstantPlan(Integer(node, t, f));
            case Shape.Real:
                {
                    var d = Real(node, DataType.Describe(t), f);
                    // The cast to object keeps the two branches apart: without it the conditional
                    // would have type double, and a float member would be given a boxed double.
                    return new ConstantPlan(t == typeof(float) ? (object)(float)d : d);
                }
            case Shape.Bool:
                return new ConstantPlan(f.Bool(node, "bool"));
            case Shape.Text:
                // Only plain scalars count as null, so a quoted "~" or "null" arrives here and
                // stays text. An unquoted 42 is also taken as the text "42".
                return new ConstantPlan(node is YamlScalarNode s ? s.Value ?? "" : throw f.Error(node, $"expected text, got {YamlFile.Describe(node)}"));
            case Shape.Enum:
                return new ConstantPlan(Enum(node, t, f));
            case Shape.Vector2:
                {
                    var v = Numbers(node, 2, 2, "[x, y]", f);
                    return new ConstantPlan(new Vector2(v[0], v[1]));
                }
            case Shape.Vector3:
                return new ConstantPlan(Vector3(node, f));
            case Shape.Vector4:
                {
                    var v = Numbers(node, 4, 4, "[x, y, z, w]", f);
                    return new ConstantPlan(new Vector4(v[0], v[1], v[2], v[3]));
                }
            case Shape.Quaternion:
                return new ConstantPlan(Rotation(node, f));
            case Shape.Color:
                return new ConstantPlan(Color(node, f));
            case Shape.List:
            case Shape.Array:
                {
                    var seq = f.Sequence(node, $"a {DataType.Describe(t)}");
                    var items = new ValuePlan[seq.Children.Count];
                    // Items are compiled in file order, each against the element type, so an error
                    // names the place of the item and not of the list. A ~ inside a list of
                    // numbers is refused, while in a list of references it is an empty entry.
                    for (int i = 0; i < items.Length; i++)
                        items[i] = Compile(seq.Children[i], type.Element, ctx);
                    return new ListPlan(type, items);
                }
            case Shape.Nested:
                return Record(f.Mapping(node, $"a {DataType.Describe(t)} (its fields)"), type, ctx);
            case Shape.Reference:
                return Reference(node, t, ctx);
            case Shape.Template:
                {
                    var map = f.Mapping(node, "a template reference like { template: templates/name }");
                    var path = SingleKey(map, "template", "a template reference like { template: templates/name }", f);
                    return new ConstantPlan(ctx.Library.TemplateForReference(f.Text(path, "a template path"), f.Spot(path)));
                }
            case Shape.Asset:
                return new ConstantPlan(Asset(node, t, ctx));
            case Shape.Event:
                return Event(node, type, ctx);
            // Shapes without a reader end here, such as the Unsupported shape of a list's element
            // type; FindMember stops unsupported members before their values are compiled.
            default:
                throw f.Error(node, $"a value of type {DataType.Describe(t)} cannot be set from data");
        }
    }

    /// <summary>A record's fields: each key must be a serialised member.</summary>
    public static RecordPlan Record(YamlMappingNode map, DataType type, ValueContext ctx)
    {
        // Only the keys present make assignments, in file order. A member the mapping leaves out
        // gets none, and its attributes are not looked at here.
        var list = new List<Assignment>(map.Children.Count);
        foreach (var kv in map.Children)
        {
            var member = FindMember(kv.Key, type, ctx.File);
            list.Add(new Assignment(member, CompileMember(member, kv.Value, ctx)));
        }
        return new RecordPlan(type.Type, list.ToArray());
    }

    /// <summary>A member's value, after the checks its attributes ask for.</summary>
    public static ValuePlan CompileMember(SerializedMember member, YamlNode node, ValueContext ctx)
    {
        // Must look at the raw node before Compile: a ~ for a required reference would otherwise
        // compile without complaint to a null constant.
        Check(member, node, ctx.File);
        return Compile(node, member.Data, ctx);
    }

    /// <summary>Refuses nothing for a required member and a number outside a member's allowed range.</summary>
    public static void Check(SerializedMember member, YamlNode node, YamlFile f)
    {
        if (member.IsRequired && YamlFile.IsNull(node))
            throw f.Error(node, $"field '{member.Name}' is required: it must name a {DataType.Describe(member.Type)}, not nothing (~)");
        // Both limits are allowed: with a range of 0 to 1, 1 passes and 1.5 is refused. The
        // negated test also refuses NaN, for which each comparison is false; writing it as d < Min
        // || d > Max would let NaN through. Text that is no number passes here and is left for
        // Compile to report.
        if (member.Range is { } range && node is YamlScalarNode s && !YamlFile.IsNull(node) &&
            double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !(d >= range.Min && d <= range.Max))
            throw f.Error(node, string.Create(CultureInfo.InvariantCulture, $"field '{member.Name}' must be from {range.Min} to {range.Max}, got {s.Value}"));
    }

    public static SerializedMember FindMember(YamlNode key, DataType type, YamlFile f)
    {
        var name = f.Key(key);
        var m = type.Member(name);
        if (m is null)
        {
            // Members data cannot set are left out, so neither the suggestion nor the list sends
            // the user to a field that the next check would refuse.
            var names = type.Members.Where(x => x.Data.Shape != Shape.Unsupported).Select(x => x.Name).ToArray();
            var near = Suggest.Closest(name, names);
            throw f.Error(key, $"{DataType.Describe(type.Type)} has no field '{name}'" +
                (near is null ? "" : $" (did you mean '{near}'?)") +
                (names.Length == 0 ? "; it has no fields that data can set" : $"; its fields: {string.Join(", ", names)}"));
        }
        // The name is right but the type is not, so this gets its own message instead of "has no
        // field".
        if (m.Data.Shape == Shape.Unsupported)
            throw f.Error(key, $"field '{name}' of {DataType.Describe(type.Type)} is of type {DataType.Describe(m.Type)}, which data cannot set");
        return m;
    }

    /// <summary>
    /// Parses to decimal, which holds the whole range of long and ulong exactly, then lets
    /// ChangeType check the target's range and box the value as exactly that type. For a byte, 300
    /// parses, overflows in ChangeType and is reported as not fitting; 1.5 and 1e3 fail the parse
    /// and are reported as not whole.
    /// </summary>
    private static object Integer(YamlNode node, Type t, YamlFile f)
    {
        var what = DataType.Describe(t);
        if (node is YamlScalarNode s && !YamlFile.IsNull(node) &&
            decimal.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d))
        {
            try
            {
                return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw f.Error(node, $"{s.Value} does not fit in {what}");
            }
        }
        throw f.Error(node, $"expected a whole number ({what}), got {YamlFile.Describe(node)}");
    }

    /// <summary>
    /// The invariant culture makes files read the same on every machine: 1.5 and 1e3 are numbers,
    /// 1,5 is not. The parameter what serves only the message.
    /// </summary>
    private static double Real(YamlNode node, string what, YamlFile f)
    {
        if (node is YamlScalarNode s && !YamlFile.IsNull(node) &&
            double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return d;
        throw f.Error(node, $"expected a number ({what}), got {YamlFile.Describe(node)}");
    }

    /// <summary>
    /// Takes a number or member names. Names must match exactly, including case. System.Enum is
    /// written out because this method's own name hides it.
    /// </summary>
    private static object Enum(YamlNode node, Type t, YamlFile f)
    {
        var names = System.Enum.GetNames(t);
        var flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (node is YamlScalarNode s && !YamlFile.IsNull(node))
        {
            var text = s.Value ?? "";
            // Numbers can be tried first without ambiguity, since no member name starts with a
            // digit or a sign.
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                var v = System.Enum.ToObject(t, n);
                // A flags enum may combine bits that no single member names, so its numbers skip
                // the IsDefined test that other enums must pass.
                if (flags || System.Enum.IsDefined(t, v))
                    return v;
                throw f.Error(node, $"{n} is not a value of {t.Name}; expected one of: {string.Join(", ", names)}");
            }
            // For a flags enum "A, B" and "A | B" both give the parts A and B. Other enums keep
            // the text whole, so "A, B" is looked up as one name and refused.
            var parts = flags ? text.Split([',', '|'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [text];
            long bits = 0;
            foreach (var p in parts)
            {
                // Enum.Parse would also accept digits, so the name is checked first; "A, 4" is
                // refused at the part 4.
                if (Array.IndexOf(names, p) < 0)
                {
                    var near = Suggest.Closest(p, names);
                    throw f.Error(node, $"'{p}' is not a member of {t.Name}" + (near is null ? "" : $" (did you mean '{near}'?)") +
                        $"; expected one of: {string.Join(", ", names)}");
                }
                // Members are joined bit by bit: parts worth 1 and 4 give 5, and naming a part
                // twice changes nothing.
                bits |= Convert.ToInt64(System.Enum.Parse(t, p), CultureInfo.InvariantCulture);
            }
            // A flags text of separators alone, such as ",", leaves no parts and goes on to the
            // general error instead of becoming 0.
            if (parts.Length > 0)
                return System.Enum.ToObject(t, bits);
        }
        throw f.Error(node, $"expected a member of {t.Name} ({string.Join(", ", names)}), got {YamlFile.Describe(node)}");
    }

    /// <summary>
    /// Reads a list of min to max numbers, both inclusive. The array is as long as the list, which
    /// is how Color tells three components from four.
    /// </summary>
    private static float[] Numbers(YamlNode node, int min, int max, string form, YamlFile f)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw f.Error(node, $"expected {form}, got {ShapeOf(node)}");
        var r = new float[seq.Children.Count];
        // Messages count items from 1, so index 0 is reported as item 1.
        for (int i = 0; i < r.Length; i++)
            r[i] = f.Number(seq.Children[i], $"item {i + 1} of {form}");
        return r;
    }

    /// <summary>
    /// Gives the length of a list, so a wrong count reads "got a list of 2" where Describe would
    /// say only "a list".
    /// </summary>
    private static string ShapeOf(YamlNode node) =>
        node is YamlSequenceNode s ? $"a list of {s.Children.Count}" : YamlFile.Describe(node);

    /// <summary>
    /// Needs exactly three numbers; unlike Scale, one number is not spread over the axes.
    /// </summary>
    public static Vector3 Vector3(YamlNode node, YamlFile f)
    {
        var v = Numbers(node, 3, 3, "[x, y, z]", f);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Euler angles in degrees.</summary>
    public static Quaternion Rotation(YamlNode node, YamlFile f)
    {
        // Three angles are required, so the four numbers of a raw quaternion are refused.
        var v = Numbers(node, 3, 3, "Euler angles [x, y, z] in degrees", f);
        return MathX.FromEuler(v[0], v[1], v[2]);
    }

    /// <summary>A scale: [x, y, z] or one number for all three.</summary>
    public static Vector3 Scale(YamlNode node, YamlFile f)
    {
        // One number fills all three axes: 2 gives (2, 2, 2). A ~ is a scalar too, so it comes
        // here and f.Number refuses it.
        if (node is YamlScalarNode)
            return new Vector3(f.Number(node, "a uniform scale"));
        var v = Numbers(node, 3, 3, "[x, y, z] or one number", f);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// A scalar must be a hex colour; everything else must be a list. An unquoted #ff0000 after a
    /// space is a YAML comment, so the value arrives as null, goes on to Numbers and is refused
    /// with a message that shows the quoted form.
    /// </summary>
    private static Color Color(YamlNode node, YamlFile f)
    {
        if (node is YamlScalarNode s && !YamlFile.IsNull(node))
        {
            if (Engine.Color.TryParseHex(s.Value ?? "", out var c))
                return c;
            throw f.Error(node, $"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1, got {YamlFile.Describe(node)}");
        }
        var v = Numbers(node, 3, 4, "a colour [r, g, b] or [r, g, b, a] from 0 to 1, or \"#rrggbb[aa]\"", f);
        // Three numbers mean an opaque colour: alpha becomes 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>
    /// Demands that the key stands alone, so a second key beside it is an error and is not silently
    /// ignored.
    /// </summary>
    private static YamlNode SingleKey(YamlMappingNode map, string key, string form, YamlFile f)
    {
        if (map.Children.Count != 1 || YamlFile.Get(map, key) is not { } v)
            throw f.Error(map, $"expected {form}");
        return v;
    }

    private static object Asset(YamlNode node, Type t, ValueContext ctx)
    {
        var f = ctx.File;
        // The field's type must carry AssetKindAttribute itself, as inherited ones are not
        // searched; First throws if there is none. This kind only words the messages, while the
        // key in the file picks the kind that is loaded.
        var kind = t.GetCustomAttributes(typeof(AssetKindAttribute), false).Cast<AssetKindAttribute>().First();
        var form = $"an asset reference like {{ {kind.Kind}: name }}";
        if (node is not YamlMappingNode map || map.Children.Count != 1)
            throw f.Error(node, $"expected {form}, got {YamlFile.Describe(node)}");
        var (keyNode, valueNode) = map.Children.First();
        var key = f.Key(keyNode);
        var kindType = ctx.Library.Types.AssetKind(key);
        if (kindType is null)
            throw f.Error(keyNode, $"unknown asset kind '{key}'; known kinds: {string.Join(", ", ctx.Library.Types.AssetKindNames())}");
        // The field's type may be a base of the kind's type, so one field can accept several
        // kinds.
        if (!t.IsAssignableFrom(kindType))
            throw f.Error(keyNode, $"a {key} cannot go in a field of type {t.Name}; expected {form}");
        // Asks for the type the key named, not the field's type, which may be broader.
        return ctx.Library.AssetForReference(kindType, f.Text(valueNode, $"the name of a {key}"), f.Spot(valueNode));
    }

    /// <summary>
    /// The plan holds the target's path as child indexes, not an object, so the target needs to
    /// exist only in the outline by now. Its component is checked here, while the line in the file
    /// is still known.
    /// </summary>
    private static ValuePlan Reference(YamlNode node, Type want, ValueContext ctx)
    {
        var f = ctx.File;
        var text = f.Text(node, $"a path to a {want.Name} like /Root/Child or ./Child");
        var (path, outline) = ResolvePath(node, text, ctx);
        CheckHas(node, outline, text, want, f);
        return new ReferencePlan(path, want);
    }

    public static void CheckHas(YamlNode node, Outline outline, string text, Type want, YamlFile f)
    {
        // These two are accepted for any object, without looking through its listed components.
        if (want == typeof(GameObject) || want == typeof(Transform))
            return;
        foreach (var c in outline.Components)
            if (want.IsAssignableFrom(c.Type))
                return;
        throw f.Error(node, $"object '{text}' has no {want.Name} component (it has {outline.ComponentNames()})");
    }

    /// <summary>
    /// An object path: "/A/B" from the top of the file, "./B", "B" or "." from the owning object, ".." for its parent
    /// ("../Sibling"; above a top object is the top of the file, so "../../Other" reaches another top object).
    /// </summary>
    public static (int[] Path, Outline Node) ResolvePath(YamlNode node, string text, ValueContext ctx)
    {
        // Walks the text part by part, keeping the indexes from a root down to the current object.
        // With owner [0, 2], "../B" drops the 2, finds B among the children of root 0, say at
        // index 1, and returns [0, 1].
        var f = ctx.File;
        if (ctx.Scope is null)
            throw f.Error(node, $"'{text}' is an object path, but this file is not a scene or template, so it has no objects to point at");
        var scope = ctx.Scope;
        var path = new List<int>();
        // A relative path starts from a copy of the owner's indexes, so the steps below leave
        // ctx.Owner as it was.
        if (!text.StartsWith('/'))
            path.AddRange(ctx.Owner);
        else if (text.Trim('/').Length == 0)
            throw f.Error(node, "expected an object path like /Root/Child, got '/'");
        // Empty parts are dropped, so "/A//B/" reads as "/A/B".
        foreach (var part in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            if (part == "..")
            {
                if (path.Count == 0)
                    throw f.Error(node, $"'{text}' goes above the top of this file");
                path.RemoveAt(path.Count - 1);
                continue;
            }
            // An empty path means the top of the file, which has no outline of its own; At needs
            // at least one index, so the roots are searched directly.
            var siblings = path.Count == 0 ? scope : At(scope, path).Children;
            // The match is case-sensitive, and among siblings of the same name the first one is
            // taken.
            var ci = siblings.FindIndex(c => c.Name == part);
            if (ci < 0)
            {
                if (path.Count == 0)
                    throw f.Error(node, $"no object '/{part}' at the top of this file (top objects: {string.Join(", ", scope.Select(o => o.Name))})");
                var parent = At(scope, path);
                throw f.Error(node, $"no object at '{text}': '{parent.Name}' has no child '{part}'" +
                    (parent.Children.Count == 0 ? " (it has no children)" : $" (children: {string.Join(", ", parent.Children.Select(c => c.Name))})"));
            }
            path.Add(ci);
        }
        // Reached when the steps end above a root, such as ".." from a top object.
        if (path.Count == 0)
            throw f.Error(node, $"'{text}' points at the top of the file, which is not an object");
        return (path.ToArray(), At(scope, path));
    }

    /// <summary>
    /// The first index picks a root and each later one a child: [1, 0] is the first child of the
    /// second root. The path must not be empty, and its indexes must come from this same scope.
    /// </summary>
    public static Outline At(List<Outline> scope, List<int> path)
    {
        var o = scope[path[0]];
        for (int i = 1; i < path.Count; i++)
            o = o.Children[path[i]];
        return o;
    }

    /// <summary>
    /// Builds one CallPlan per list item, in file order. The target is resolved first because the
    /// method is looked for on that object's behaviours.
    /// </summary>
    private static ValuePlan Event(YamlNode node, DataType type, ValueContext ctx)
    {
        var f = ctx.File;
        const string form = "calls like [ { target: /Object, method: Name, argument: 1 } ]";
        var seq = f.Sequence(node, form);
        var calls = new CallPlan[seq.Children.Count];
        for (int i = 0; i < calls.Length; i++)
        {
            var map = f.Mapping(seq.Children[i], "a call { target: /Object, method: Name, argument: value }");
            f.OnlyKeys(map, "a bound call", "target", "method", "argument");
            var targetNode = YamlFile.Get(map, "target") ?? throw f.Error(map, "a bound call needs a target: the path of the object called");
            var methodNode = YamlFile.Get(map, "method") ?? throw f.Error(map, "a bound call needs a method: the name of the method called");
            var targetText = f.Text(targetNode, "the path of the object called");
            var (path, outline) = ResolvePath(targetNode, targetText, ctx);
            var method = f.Text(methodNode, "a method name");
            // May be null, as the argument is optional; Argument decides whether this method can
            // do without it.
            var argNode = YamlFile.Get(map, "argument");
            var argument = Argument(methodNode, argNode, method, outline, targetText, type.EventArgument, ctx);
            calls[i] = new CallPlan(path, method, argument);
        }
        return new EventPlan(type.Type, calls);
    }

    /// <summary>
    /// The parameter types, besides enums, that a file can give an argument for. Each compiles to a
    /// ConstantPlan, which the cast in Argument depends on; a type that compiles to another plan
    /// would break it.
    /// </summary>
    private static readonly Type[] ArgumentTypes = [typeof(int), typeof(float), typeof(string), typeof(bool), typeof(long), typeof(double)];

    /// <summary>Checks that some behaviour on the target takes the call as a bound call will make it; converts the argument.</summary>
    private static object? Argument(YamlNode methodNode, YamlNode? argNode, string method, Outline target, string targetText, Type? eventArg, ValueContext ctx)
    {
        var f = ctx.File;
        // Pools the matching methods of all the target's behaviours; it is enough that one of them
        // can take the call.
        var candidates = new List<System.Reflection.MethodInfo>();
        foreach (var c in target.Components)
            if (typeof(Behaviour).IsAssignableFrom(c.Type))
                candidates.AddRange(MethodCache.FindAll(c.Type, method));
        if (candidates.Count == 0)
            throw f.Error(methodNode, $"no method '{method}' (with at most one parameter) on the behaviours of '{targetText}' ({target.ComponentNames()})");
        bool parameterless = candidates.Any(m => m.GetParameters().Length == 0);
        // Without a value the result is null, and three cases allow it: a method with no
        // parameter, a parameter that the event's own argument fits, or, for an event without one,
        // a parameter that can hold null. Past the first test each candidate has a parameter, so
        // index 0 exists.
        if (argNode is null || YamlFile.IsNull(argNode))
        {
            if (parameterless)
                return null;
            if (eventArg is not null && candidates.Any(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg)))
                return null;
            if (eventArg is null && candidates.Any(m => !m.GetParameters()[0].ParameterType.IsValueType))
                return null;
            throw f.Error(methodNode, $"'{method}' on '{targetText}' takes an argument: add argument: value");
        }
        // The first candidate that can read the value wins. With overloads for int and string, 5
        // becomes the number if the int one comes first and the text "5" otherwise.
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length != 1)
                continue;
            var pt = ps[0].ParameterType;
            if (Array.IndexOf(ArgumentTypes, pt) < 0 && !pt.IsEnum)
                continue;
            // A ContentException here means only that this overload does not take the value, so it
            // is dropped and the next is tried; the error is worded once all have failed.
            try
            {
                return ((ConstantPlan)Compile(argNode, DataType.Of(pt), ctx)).Value;
            }
            catch (ContentException)
            {
            }
        }
        if (parameterless)
            throw f.Error(argNode, $"'{method}' on '{targetText}' takes no argument");
        // Distinct names a type once even when several behaviours share the same signature. No
        // candidate is parameterless by now, so each has a first parameter to describe.
        var takes = string.Join(" or ", candidates.Select(m => DataType.Describe(m.GetParameters()[0].ParameterType)).Distinct());
        throw f.Error(argNode, $"the argument of '{method}' on '{targetText}' must be {takes}, got {YamlFile.Describe(argNode)}");
    }
}
