using System.Text.Json.Serialization;

namespace VoxelRunner.Content;

[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
