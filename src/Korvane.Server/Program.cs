Console.WriteLine("Korvane server: not yet implemented");
return 1;
