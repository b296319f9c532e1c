namespace Client.GameStart;

/// <summary>What a status or version answer turned out to be once parsed.</summary>
internal enum ServerAnswerKind
{
    /// <summary>The JSON literal null: the server says it has no answer.</summary>
    Null,

    /// <summary>A JSON object, to be read member by member.</summary>
    Object,

    /// <summary>Empty, not JSON, or JSON of another kind (array, string, number, boolean).</summary>
    Malformed,
}
