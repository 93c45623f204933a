namespace Engine.Data;

internal sealed partial class ObjectCompiler
{
    private readonly List<ComponentPlan> _declared = new();

    // Checked where the component is declared: a reference an instance would set later cannot be seen here.
    private void CheckRequired()
    {
        foreach (var cp in _declared)
            foreach (var m in DataType.Of(cp.Type).Members)
                if (m.IsRequired && !IsSet(cp, m))
                    throw cp.At.Error($"{cp.Type.Name} needs '{m.Name}' set (a {m.Type.Name} it cannot work without)");
    }

    private static bool IsSet(ComponentPlan cp, SerializedMember m)
    {
        for (int i = cp.Assignments.Count - 1; i >= 0; i--)
            if (cp.Assignments[i].Member.Name == m.Name)
                return cp.Assignments[i].Value is not ConstantPlan { Value: null };
        return false;
    }
}
