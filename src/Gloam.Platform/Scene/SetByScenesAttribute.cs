namespace Gloam.Platform.Scene;

/// <summary>
/// A property that scene files set by its name as they set a designer field (the loader, the schema
/// and the check read it as one): a value the engine must hear about when it changes.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SetByScenesAttribute : Attribute;
