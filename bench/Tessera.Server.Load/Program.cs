Console.WriteLine("load placeholder");
