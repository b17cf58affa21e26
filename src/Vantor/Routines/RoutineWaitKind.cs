/*
 * Selects the pass that resumes a waiting routine and its test.
 */
namespace Vantor;

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Until,
    While,
    Operation,
    OtherRoutine,
}
