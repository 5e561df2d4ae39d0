Console.Error.WriteLine("content: no commands are available in this build.");
return 2;
