namespace SnapLoop.Platform.Raylib;

/// <summary>What must agree for renderers to share one instanced draw.</summary>
internal readonly record struct BatchKey(GpuChunk Chunk, uint Texture, bool Unlit, bool Transparent);
