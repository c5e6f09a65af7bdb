/*
 * Passes the arguments to BenchRunner.Run and exits with its result.
 */
using Gunwright.Bench;

return BenchRunner.Run(args);
