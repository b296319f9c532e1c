namespace Client.AOTScripts.render.post;

public sealed partial class HalfTone
{
    /// <summary>The looks of the half-tone effect.</summary>
    public enum PostTypes
    {
        None = 0,
        Normal = 1,
        HalfTone = 2,
        Glitch = 3,
        Diagonal = 4,
        Blur = 5,
    }
}
