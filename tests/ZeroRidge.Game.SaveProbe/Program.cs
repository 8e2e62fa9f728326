Console.WriteLine("save probe");
