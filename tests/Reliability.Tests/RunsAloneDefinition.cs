/*
 * Keeps test classes that join through RunsAlone.Name from running beside other collections.
 */
namespace Reliability.Tests;

[CollectionDefinition(RunsAlone.Name, DisableParallelization = true)]
public sealed class RunsAloneDefinition;
