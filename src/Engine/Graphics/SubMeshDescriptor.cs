namespace Engine.Graphics;

/// <summary>A range of a mesh's index buffer: where it starts, how many indices, and the vertex they count from.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, int BaseVertex = 0);
