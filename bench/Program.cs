using System.Reflection;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*'
// This assembly by name, not through typeof(Program): the launcher's own Program is visible here too.
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
