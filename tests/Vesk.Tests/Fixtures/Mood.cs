/*
 * Gives enum tests two names whose numbers differ from their positions.
 */
namespace Fixtures;

public enum Mood
{
    Calm = 1,
    Angry = 5,
}
