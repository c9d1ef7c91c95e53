/*
 * Finds the concrete ISubject classes by reflection, so a new one needs no registration, and lets
 * the chosen ones save their work through one shared Studio.
 */
using Kesp.Art;

// Makes the subjects named on the command line, or all of them.
var subjects = typeof(ISubject).Assembly.GetTypes()
    .Where(type => type.IsClass && !type.IsAbstract && type.IsAssignableTo(typeof(ISubject)))
    .Select(type => (ISubject)Activator.CreateInstance(type)!)
    .OrderBy(subject => subject.Name, StringComparer.Ordinal)
    .ToList();

// Names are checked before anything is made, so a misspelt one leaves the assets untouched.
if (args.FirstOrDefault(name => subjects.All(subject => subject.Name != name)) is { } unknown)
{
    Console.Error.WriteLine($"There is no subject '{unknown}'. Choose from: {string.Join(", ", subjects.Select(s => s.Name))}.");
    return 2;
}

var studio = Studio.OfThisRepository();
// Runs in order of name, and once even if a name is repeated.
foreach (var subject in subjects.Where(subject => args.Length == 0 || args.Contains(subject.Name)))
{
    Console.WriteLine(subject.Name);
    subject.Make(studio);
}

return 0;
