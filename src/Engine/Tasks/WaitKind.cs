/*
 * Selects which TaskRunner pass, and which test, resumes a waiting task.
 */
namespace GameShell.Engine.Tasks;

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    FixedStep,
    Seconds,
    Object,
}
