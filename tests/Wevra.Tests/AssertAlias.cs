// The kit has an Assert of its own (Wevra.Core.Util); tests mean the test framework's.
global using Assert = Xunit.Assert;
