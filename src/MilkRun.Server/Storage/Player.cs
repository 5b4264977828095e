/*
 * Pairs a player's id with a name; two are equal when both match.
 */
namespace MilkRun.Server.Storage;

public sealed record Player(string id, string name);
