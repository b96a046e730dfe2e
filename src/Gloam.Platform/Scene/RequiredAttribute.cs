namespace Gloam.Platform.Scene;

/// <summary>
/// Marks a designer reference its component cannot work without. <c>gloam check</c> calls a level
/// that leaves it out (or sets it empty) at fault; a template may leave it for the placing level to
/// fill, with a warning. At run time a component of a Part meets it as a level-data error each call,
/// logged once; one marked <see cref="SwitchesOffWithoutRequiredAttribute"/> switches itself off.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RequiredAttribute : Attribute;

/// <summary>
/// A component of the game's own (not of a Part) that, missing a <see cref="RequiredAttribute"/>
/// reference when it is created, switches itself off with one log line instead of faulting every frame.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SwitchesOffWithoutRequiredAttribute : Attribute;
