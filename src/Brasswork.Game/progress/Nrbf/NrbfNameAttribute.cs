namespace Brasswork.Game.Progress;

/// <summary>
/// Fixes the class name a serialisable class or enum carries in the stream, so the C# type can be
/// renamed or moved without orphaning stored records. Without it the name is the type's own name
/// (no namespace), nested types joined to their outer type with '+', e.g. "DataSave+ItemLock".
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum, Inherited = false)]
public sealed class NrbfNameAttribute : Attribute
{
    public NrbfNameAttribute(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A record name must not be empty.", nameof(name));
        Name = name;
    }

    public string Name { get; }
}
