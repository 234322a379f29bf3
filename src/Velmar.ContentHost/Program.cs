Console.WriteLine("Velmar content host");
