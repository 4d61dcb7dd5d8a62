// Hands the arguments to the showcase, whose result becomes the exit code.
return RenderShowcase.Showcase.Run(args);
