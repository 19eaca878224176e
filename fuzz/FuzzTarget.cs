namespace Mirebolt.Fuzz;

/// <summary>
/// One reader under fuzzing. <see cref="Run"/> gives it the input and lets only a fault escape: the reader's
/// documented error for bad input is caught here, anything else reaches the fuzzer as a crash.
/// </summary>
sealed record FuzzTarget(string Name, Action<byte[]> Run);
