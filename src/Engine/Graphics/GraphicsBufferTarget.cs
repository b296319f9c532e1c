namespace Engine.Graphics;

/// <summary>What a GPU buffer is used as. Flags combine (an append buffer is also structured).</summary>
[Flags]
public enum GraphicsBufferTarget
{
    /// <summary>An array of elements that shaders read and write as a storage block.</summary>
    Structured = 1,
    /// <summary>A structured buffer with a hidden counter of appended elements.</summary>
    Append = 2,
    /// <summary>A structured buffer with a hidden counter (same as append).</summary>
    Counter = 4,
    /// <summary>Plain 32-bit words.</summary>
    Raw = 8,
    /// <summary>Arguments of indirect draws: five 32-bit words per indexed draw (index count, instance count,
    /// first index, base vertex, first instance), as GL's indexed-indirect layout has them.</summary>
    IndirectArguments = 16,
    Vertex = 32,
    Index = 64,
    Constant = 128,
}
