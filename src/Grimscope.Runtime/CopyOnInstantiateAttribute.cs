namespace Grimscope.Runtime;

/// <summary>Marks a private field as part of a component's data, copied into clones by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopyOnInstantiateAttribute : Attribute;
