Console.WriteLine("Korvane: not yet implemented");
return 1;
