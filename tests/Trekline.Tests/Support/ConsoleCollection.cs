namespace Trekline.Tests;

/// <summary>
/// Test classes that swap the process's console writers to read what the program prints run alone,
/// after the others: the console is one for the whole process, so a second class swapping it, or a
/// game session of another test printing a warning, would steal or add lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
