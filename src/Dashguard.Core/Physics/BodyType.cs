/*
 * Selects how PhysicsWorld steps a body: gravity pulls only Dynamic, and Static is skipped.
 */
namespace Dashguard.Core;

public enum BodyType { Dynamic, Kinematic, Static }
