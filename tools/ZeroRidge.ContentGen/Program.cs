Console.WriteLine("content generator");
