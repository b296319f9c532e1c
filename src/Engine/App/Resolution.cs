/*
 * Compares by value; new(1920, 1080) takes a RefreshRate of 60.
 */
namespace Engine.App;

public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60);
