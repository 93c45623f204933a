namespace Engine.Data;

/// <summary>
/// Makes a non-public field (or a property with a getter and a setter) scene data, like a public field.
/// <para>
/// The rule the loader and Instantiate share: a type's serialised members are its public instance fields that are
/// neither readonly nor [NonSerialized], its non-public fields marked [SerializeField] (<c>[field: SerializeField]</c>
/// on an auto-property serialises it under the property's name), its properties marked [SerializeField], and
/// <see cref="Behaviour.Enabled"/> on every behaviour. Base-class members come first. A member whose type data
/// cannot hold (a delegate, a dictionary) cannot be set from a file, and a copy leaves it at its initial value.
/// </para>
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;
