using System.Text.Json;

namespace Gloam.Platform.SceneFiles;

/// <summary>A value from a file, with the file it was written in and the ids it was written against.</summary>
internal readonly record struct WrittenValue(JsonElement Value, string File, IdScope? Scope);
