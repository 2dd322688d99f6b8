/*
 * Pairs a food item's id with its arena position, immutably.
 */
using System.Numerics;

namespace Arena.Server;

public readonly record struct Food(int Id, Vector2 Position);
