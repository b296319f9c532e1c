namespace Quenloft.Resource;

/// <summary>Decrypts resource bytes in place; the package-based manager ignores it.</summary>
public delegate void DecryptResourceCallback(byte[] bytes, int startIndex, int count, string name);
