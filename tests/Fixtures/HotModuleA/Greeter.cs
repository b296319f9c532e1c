/*
 * Joins a fixed prefix and the argument, so "B" gives "hello B".
 */
namespace HotModuleA;

public static class Greeter
{
    public static string Greet(string who) => "hello " + who;
}
