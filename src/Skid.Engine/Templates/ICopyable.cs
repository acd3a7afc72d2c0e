namespace Skid.Engine;

/// <summary>
/// A component that copies itself when its object is copied from a template, instead of the default
/// field-by-field copy. <see cref="CopyTo"/> runs on the original, after every object and component of
/// the copy exists and before any of them wakes up; <paramref name="copy"/> is a fresh instance of the
/// same type made with its parameterless constructor.
/// </summary>
public interface ICopyable
{
    void CopyTo(Component copy, CopyContext context);
}

/// <summary>What a copy in progress knows: which original object, component or transform became which.</summary>
public sealed class CopyContext
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="reference"/> when it lies inside the copied hierarchy, else the
    /// reference itself.</summary>
    public T? Remap<T>(T? reference) where T : class =>
        reference is not null && _map.TryGetValue(reference, out var copy) ? (T)copy : reference;

    /// <summary>The default copy: every field declared below <see cref="Component"/>, remapped.</summary>
    public void CopyFields(Component from, Component to) => FieldCopier.Copy(from, to, this);

    /// <summary>A field value as the default copy stores it: references into the hierarchy remapped,
    /// arrays and lists copied with remapped elements, anything else shared.</summary>
    public object? CopyValue(object? value) => FieldCopier.CopyValue(value, this);
}

/// <summary>Marks a field (or, with <c>[field: NotCopied]</c>, an auto-property) that a template copy
/// leaves at the value the fresh component's constructor gave it: caches, run-time state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
