// Entry point; filled by the issue that builds this program.
return 0;
