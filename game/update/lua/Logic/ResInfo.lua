-- The resource version these scripts were built as; served by the development update server.
return { version = 2 }
