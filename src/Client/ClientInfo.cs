/*
 * Holds the client's name as a compile-time constant for the assembly.
 */
namespace Client;

internal static class ClientInfo
{
    public const string Name = "Client";
}
